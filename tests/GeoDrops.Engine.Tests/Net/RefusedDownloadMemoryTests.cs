using GeoDrops.Engine.Net;

namespace GeoDrops.Engine.Tests.Net;

[CollectionDefinition(nameof(RefusedDownloadMemoryTests), DisableParallelization = true)]
public sealed class AllocationMeasuringCollection;

/// <summary>
/// A refused download allocates about its cap and keeps nothing: measured alone, since the process's allocation
/// count includes every thread's.
/// </summary>
[Collection(nameof(RefusedDownloadMemoryTests))]
public sealed class RefusedDownloadMemoryTests(HostileServer server) : IClassFixture<HostileServer>
{
    [Fact]
    public async Task Endless_answers_refused_at_their_cap_allocate_little_and_leave_the_heap_as_it_was()
    {
        using var requests = new WebRequests();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        var heapBefore = GC.GetTotalMemory(forceFullCollection: true);
        var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);

        for (var i = 0; i < 5; i++)
        {
            var request = await HostileDownloadTests.Finish(requests.GetText(server.BaseUrl + "/endless?n=" + i, DownloadCaps.MapsAnswer));
            Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        }

        var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        var heapAfter = GC.GetTotalMemory(forceFullCollection: true);
        // The server's side of each transfer allocates too; the bound is what matters: five 1 MB refusals, not 500 MB.
        Assert.InRange(allocated, 0, 5 * 8 * DownloadCaps.MapsAnswer);
        Assert.InRange(heapAfter - heapBefore, long.MinValue, 4 * 1024 * 1024);
    }
}
