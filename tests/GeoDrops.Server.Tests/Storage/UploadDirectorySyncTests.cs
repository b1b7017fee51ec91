/*
 * Holds the first folder sync open through a disk hook, lets eight more uploads get as far as
 * their rename, then releases it and expects two syncs for nine uploads. The order matters: the
 * first upload must be inside its sync before the others are sent, or they could share that sync
 * and the count would change.
 */
using System.Net;
using GeoDrops.Server.Persistence;

namespace GeoDrops.Server.Tests.Storage;

/// <summary>Uploads that finish together share one sync of the objects folder, and each is durable before its answer.</summary>
public sealed class UploadDirectorySyncTests
{
    [Fact]
    public async Task Uploads_finishing_while_the_folder_is_being_synced_share_the_next_sync()
    {
        await using var server = new RunningServer();
        await server.InitializeAsync();
        string objects = Path.Combine(server.DataDirectory, "objects");
        int syncs = 0;
        using var firstSyncMayEnd = new ManualResetEventSlim();
        using var faults = DiskFaults.InjectUnder(objects, op =>
        {
            // Only the first sync waits, and for 30 seconds at most, so it ends even if Set is
            // never reached. Returning null injects no error.
            if (op == DiskOperation.DirectorySync && Interlocked.Increment(ref syncs) == 1)
            {
                firstSyncMayEnd.Wait(TimeSpan.FromSeconds(30));
            }
            return null;
        });
        int Renamed() => Directory.GetFiles(objects).Length;

        var first = server.Client.SendAsync(StorageUpload.Multipart("together/0.bin", "application/octet-stream", new byte[64 * 1024]));
        for (int i = 0; i < 1000 && Volatile.Read(ref syncs) == 0; i++)
        {
            await Task.Delay(10);
        }
        const int others = 8;
        var rest = Enumerable.Range(1, others)
            .Select(i => server.Client.SendAsync(StorageUpload.Multipart($"together/{i}.bin", "application/octet-stream", new byte[64 * 1024])))
            .ToArray();
        // Polls for up to about 10 seconds until all nine files lie directly in the objects
        // folder.
        for (int i = 0; i < 1000 && Renamed() < 1 + others; i++)
        {
            await Task.Delay(10);
        }
        Assert.Equal(1 + others, Renamed());
        // None is answered while the sync that would make its name durable has not run.
        Assert.All(rest, upload => Assert.False(upload.IsCompleted));

        firstSyncMayEnd.Set();
        foreach (var upload in rest.Prepend(first))
        {
            using var response = await upload;
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }
        // One sync served upload 0 and one served the other eight.
        Assert.Equal(2, Volatile.Read(ref syncs));
    }
}
