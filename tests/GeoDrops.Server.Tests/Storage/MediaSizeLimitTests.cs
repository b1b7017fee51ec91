/*
 * Checks which uploads the server takes by size. A body above the general request limit is stored
 * both as one plain POST and as a resumable session, while an announced size above the media limit
 * or the free disk is refused at the start request. Each test starts servers of its own through
 * RunningServer.With, because each needs different limits. Start builds the opening request of a
 * session, and ErrorMessageAsync reads the message out of a refusal.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;

namespace GeoDrops.Server.Tests.Storage;

/// <summary>Files larger than any other request body are taken up to the media limit and the free disk space.</summary>
public sealed class MediaSizeLimitTests
{
    private const string Bucket = StorageUpload.Bucket;

    /// <summary>
    /// The announced length travels in a header and the body is only an empty JSON object, so a
    /// test can claim a petabyte without holding or sending such bytes.
    /// </summary>
    private static HttpRequestMessage Start(string name, long announced)
    {
        var start = new HttpRequestMessage(HttpMethod.Post, $"/v0/b/{Bucket}/o?name={Uri.EscapeDataString(name)}")
        {
            Content = new StringContent("{}", Encoding.UTF8, "application/json"),
        };
        start.Headers.Add("X-Goog-Upload-Protocol", "resumable");
        start.Headers.Add("X-Goog-Upload-Command", "start");
        start.Headers.Add("X-Goog-Upload-Header-Content-Length", announced.ToString(CultureInfo.InvariantCulture));
        return start;
    }

    /// <summary>
    /// A body that is not JSON, or has no error.message, throws here and so fails the calling test.
    /// </summary>
    private static async Task<string> ErrorMessageAsync(HttpResponseMessage response)
    {
        using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return body.RootElement.GetProperty("error").GetProperty("message").GetString()!;
    }

    [Fact]
    public async Task A_file_over_the_general_body_limit_is_stored_whole_in_one_request()
    {
        // The general limit made small, so the test sends a few megabytes rather than hundreds.
        await using var server = RunningServer.With(o => o.MaxRequestBodyBytes = 1024 * 1024);
        await server.InitializeAsync();
        // 3 * 1,048,576 + 17 = 3,145,745 bytes, about three times the limit set above. The fixed
        // seed repeats the same bytes.
        var bytes = new byte[3 * 1024 * 1024 + 17];
        new Random(5).NextBytes(bytes);

        using var upload = new HttpRequestMessage(HttpMethod.Post, $"/v0/b/{Bucket}/o?name=big.mp4") { Content = new ByteArrayContent(bytes) };
        using var stored = await server.Client.SendAsync(upload);
        Assert.Equal(HttpStatusCode.OK, stored.StatusCode);

        using var start = await server.Client.SendAsync(Start("big2.mp4", bytes.Length));
        Assert.Equal(HttpStatusCode.OK, start.StatusCode);
        var session = new Uri(start.Headers.GetValues("X-Goog-Upload-URL").Single());
        // The chunk goes to the session address the server returned. It carries the whole file
        // from offset 0 and finalizes in the same request, so this body exceeds the general limit
        // too.
        using var chunk = new HttpRequestMessage(HttpMethod.Post, session) { Content = new ByteArrayContent(bytes) };
        chunk.Headers.Add("X-Goog-Upload-Command", "upload, finalize");
        chunk.Headers.Add("X-Goog-Upload-Offset", "0");
        using var finished = await server.Client.SendAsync(chunk);
        Assert.Equal(HttpStatusCode.OK, finished.StatusCode);

        var read = await server.Client.GetByteArrayAsync(StorageUpload.ObjectUrl("big2.mp4") + "?alt=media");
        Assert.Equal(bytes, read);
    }

    [Fact]
    public async Task A_file_over_the_media_limit_or_the_free_disk_is_refused_before_its_bytes_with_the_size_named()
    {
        // The L suffix is needed: 2,147,483,648 is one more than an int can hold.
        await using var server = RunningServer.With(o => o.MaxMediaObjectBytes = 2L * 1024 * 1024 * 1024);
        await server.InitializeAsync();

        using var overLimit = await server.Client.SendAsync(Start("huge.mp4", 3L * 1024 * 1024 * 1024));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, overLimit.StatusCode);
        Assert.Equal("Payload too large: this store takes files of up to 2 GB.", await ErrorMessageAsync(overLimit));

        await using var roomy = RunningServer.With(o => o.MaxMediaObjectBytes = long.MaxValue);
        await roomy.InitializeAsync();
        // No disk of this machine holds a petabyte.
        using var overDisk = await roomy.Client.SendAsync(Start("huge.mp4", 1L << 50));
        Assert.Equal(HttpStatusCode.InsufficientStorage, overDisk.StatusCode);
        // 2^50 bytes divided by 2^30 is 2^20 = 1048576. Only the start is compared, because the
        // free space differs between machines.
        Assert.StartsWith("Not enough disk space: the file needs 1048576 GB and the store has ", await ErrorMessageAsync(overDisk), StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(Path.Combine(roomy.DataDirectory, "objects", "incoming")));
    }
}
