/*
 * Makes chosen disk operations fail under a running server's data directory and checks the
 * upload's reply, the health endpoint and the files left behind. Each test starts its own server,
 * because the faults and the free-space reading are set on that instance. DiskFaults.InjectUnder
 * returns a scope; disposing it lifts the fault, which lets the same test go on to show that the
 * server recovers.
 */
using System.Net;
using System.Text.Json;
using GeoDrops.Server.Persistence;
using GeoDrops.Server.Tests.Storage;

namespace GeoDrops.Server.Tests;

/// <summary>
/// Uploads meet a disk that fails or is full through the fault layer over the durable-file calls: each is answered in
/// the file store's error shape with a status that says what happened, nothing half-stored stays, and health tells a
/// full disk apart.
/// </summary>
public sealed class DiskFaultTests
{
    /// <summary>The error the operating system itself gives on a full disk, taken from writing to /dev/full.</summary>
    private static IOException RealDiskFullError()
    {
        // A buffer size of 1 turns off FileStream's own buffering, so the bytes go to the device
        // at once and the error comes from the system with its real code, not from a hand-made
        // exception.
        try
        {
            using var full = new FileStream("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1);
            full.Write(new byte[4096]);
            full.Flush(flushToDisk: true);
        }
        catch (IOException ex)
        {
            return ex;
        }
        throw new InvalidOperationException("/dev/full took the bytes");
    }

    /// <summary>
    /// The operation travels by name and is parsed in the test. A full disk may show itself at the
    /// write or not until the sync, and both must give 507; other I/O errors give 503.
    /// </summary>
    public static TheoryData<string, string, int, string> Faults => new()
    {
        { nameof(DiskOperation.Write), "full", 507, "disk is full" },
        { nameof(DiskOperation.FileSync), "full", 507, "disk is full" },
        { nameof(DiskOperation.FileSync), "io", 503, "could not write the file" },
        { nameof(DiskOperation.DirectorySync), "io", 503, "could not write the file" },
    };

    [SkippableTheory]
    [MemberData(nameof(Faults))]
    public async Task An_upload_the_disk_refuses_is_answered_in_the_stores_shape_and_leaves_nothing_behind(string operation, string error, int status, string message)
    {
        Skip.IfNot(File.Exists("/dev/full"), "no /dev/full to take a real disk-full error from");
        var failing = Enum.Parse<DiskOperation>(operation);
        Exception fault = error == "full" ? RealDiskFullError() : new IOException("Input/output error", 5);
        await using var server = new RunningServer();
        await server.InitializeAsync();
        // The callback hands back the fault for the one operation under test and null for the
        // others, so a FileSync case fails after its writes have gone through.
        using (DiskFaults.InjectUnder(server.DataDirectory, op => op == failing ? fault : null))
        {
            using var response = await server.Client.SendAsync(StorageUpload.Multipart("faulty/a.bin", "application/octet-stream", new byte[300_000]));
            Assert.Equal(status, (int)response.StatusCode);
            using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            Assert.Equal(status, body.RootElement.GetProperty("error").GetProperty("code").GetInt32());
            Assert.Contains(message, body.RootElement.GetProperty("error").GetProperty("message").GetString(), StringComparison.Ordinal);

            // Health is asked while the fault is still in force. With "io" the upload gets 503 but
            // health stays 200; with "full" health turns 503 too.
            using var health = await server.Client.GetAsync("/.geodrops/health");
            Assert.Equal(error == "full" ? HttpStatusCode.ServiceUnavailable : HttpStatusCode.OK, health.StatusCode);
        }
        using (var missing = await server.Client.GetAsync(StorageUpload.ObjectUrl("faulty/a.bin")))
        {
            Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        }
        // The search covers all subfolders and names, so a leftover temporary file would fail it
        // as well as a finished object.
        Assert.Empty(Directory.GetFiles(Path.Combine(server.DataDirectory, "objects"), "*", SearchOption.AllDirectories));
        // The disk works again: the same upload goes through.
        using var retried = await server.Client.SendAsync(StorageUpload.Multipart("faulty/a.bin", "application/octet-stream", new byte[300_000]));
        Assert.Equal(HttpStatusCode.OK, retried.StatusCode);
    }

    [Fact]
    public async Task Health_reports_a_full_disk_even_while_a_tiny_probe_commit_still_fits()
    {
        await using var server = new RunningServer();
        await server.InitializeAsync();
        // Replaces the free-space reading with 204,800 bytes while the real disk keeps its room,
        // so the verdict has to come from the reading and not from a failed write.
        server.Server.Disk.FreeBytesReading = () => 200 * 1024;
        using (var health = await server.Client.GetAsync("/.geodrops/health"))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
            using var body = JsonDocument.Parse(await health.Content.ReadAsStringAsync());
            Assert.Equal("unhealthy", body.RootElement.GetProperty("status").GetString());
            Assert.Contains("full", body.RootElement.GetProperty("reason").GetString(), StringComparison.Ordinal);
        }
        // Clearing the override must be enough for the next health request to answer 200, with no
        // restart.
        server.Server.Disk.FreeBytesReading = null;
        using var back = await server.Client.GetAsync("/.geodrops/health");
        Assert.Equal(HttpStatusCode.OK, back.StatusCode);
    }
}
