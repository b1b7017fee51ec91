/*
 * Checks that a back end guarded by an access token serves database and file clients that present
 * it and refuses those that don't. The fixture's back end is shared by the class, and its methods
 * make a client for a given token or for none.
 */
using GeoDrops.Contracts;

namespace GeoDrops.Cloud.Tests.Integration;

public class AccessTokenTests(GuardedBackEnd backEnd) : IClassFixture<GuardedBackEnd>
{
    [Fact]
    public async Task With_the_token_both_clients_work_and_without_it_both_fault_with_the_service_refusal()
    {
        // A random path keeps this run's data apart from anything else in the shared back end.
        var path = "t" + Guid.NewGuid().ToString("N");
        await backEnd.Database(GuardedBackEnd.Token).GetReference(path).SetValueAsync("v");
        var stored = await backEnd.FileStore(GuardedBackEnd.Token).RootReference.Child(path + "/a.bin").PutBytesAsync([1, 2], "application/octet-stream");
        Assert.Equal(2, stored.SizeBytes);

        var read = await Assert.ThrowsAsync<CloudRequestException>(() => backEnd.Database().GetReference(path).GetValueAsync());
        var upload = await Assert.ThrowsAsync<CloudRequestException>(
            () => backEnd.FileStore("wrong").RootReference.Child(path + "/b.bin").PutBytesAsync([1], "application/octet-stream"));

        // Either 401 or 403 is accepted as the refusal.
        Assert.InRange(read.StatusCode, 401, 403);
        Assert.InRange(upload.StatusCode, 401, 403);
        Assert.False(string.IsNullOrWhiteSpace(read.ServerMessage));
        // The token must not show up in text that could end up in a log.
        Assert.DoesNotContain(GuardedBackEnd.Token, read.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain(GuardedBackEnd.Token, backEnd.Settings(GuardedBackEnd.Token).ToString(), StringComparison.Ordinal);
    }
}
