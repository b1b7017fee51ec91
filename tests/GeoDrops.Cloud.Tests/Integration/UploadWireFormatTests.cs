/*
 * Puts a recording handler between the file store client and the back end, so the exact requests
 * can be checked while the uploads still really happen. One test compares a small multipart body
 * byte for byte; the other follows a resumable session through its start request and chunks.
 * Requests are recorded in sending order, which the assertions on positions and offsets rely on.
 */
using System.Text;

namespace GeoDrops.Cloud.Tests.Integration;

/// <summary>The bytes of an upload as they reach the real back end, recorded on the way.</summary>
public class UploadWireFormatTests(BackEnd backEnd) : IClassFixture<BackEnd>
{
    /// <summary>
    /// Reads each body into memory, records it and forwards an equal request, so recording does not
    /// change what the server receives.
    /// </summary>
    private sealed class RecordingHandler : DelegatingHandler
    {
        public List<(HttpRequestMessage request, byte[] body)> Requests { get; } = [];

        public RecordingHandler() : base(new HttpClientHandler()) { }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var body = request.Content is null ? [] : await request.Content.ReadAsByteArrayAsync(cancellationToken);
            Requests.Add((request, body));
            if (request.Content is { } original)
            {
                // The content has been read once and may not be readable again, so a copy with the
                // same headers is sent. The recorded request is the same object, so its Content is
                // this copy when the test inspects it.
                var copy = new ByteArrayContent(body);
                foreach (var header in original.Headers)
                {
                    // Skipping validation carries the header values over as they were written.
                    copy.Headers.TryAddWithoutValidation(header.Key, header.Value);
                }
                request.Content = copy;
            }
            return await base.SendAsync(request, cancellationToken);
        }
    }

    [Fact]
    public async Task A_small_upload_is_one_multipart_request_laid_out_like_the_hosted_client_libraries()
    {
        var recorder = new RecordingHandler();
        using var http = new HttpClient(recorder);
        var store = new RestFileStore(backEnd.Settings(), http);
        var name = "t" + Guid.NewGuid().ToString("N") + "/images/A1B2C3_file";

        // The payload holds a CR LF pair and 0xFF, which is not valid UTF-8, so any treatment of
        // the data as text would show up.
        await store.RootReference.Child(name).PutBytesAsync([0x01, 0x0D, 0x0A, 0xFF], "image/jpeg");

        var (request, body) = Assert.Single(recorder.Requests);
        Assert.Equal(HttpMethod.Post, request.Method);
        Assert.Equal(backEnd.Server.BaseUri.AbsoluteUri + "v0/b/" + BackEnd.Bucket + "/o?name=" + Uri.EscapeDataString(name), request.RequestUri!.AbsoluteUri);
        Assert.Equal("multipart", Assert.Single(request.Headers.GetValues("X-Goog-Upload-Protocol")));
        Assert.Equal("multipart/related", request.Content!.Headers.ContentType!.MediaType);
        // The boundary is taken from the request itself, and the quotes a header parameter may
        // carry are removed, since the body uses the bare value.
        var boundary = request.Content.Headers.ContentType.Parameters.Single(p => p.Name == "boundary").Value!.Trim('"');
        var expected = Encoding.UTF8.GetBytes(
                "--" + boundary + "\r\nContent-Type: application/json; charset=utf-8\r\n\r\n"
                + "{\"name\":\"" + name + "\",\"contentType\":\"image/jpeg\"}\r\n"
                + "--" + boundary + "\r\nContent-Type: image/jpeg\r\n\r\n")
            .Concat(new byte[] { 0x01, 0x0D, 0x0A, 0xFF })
            .Concat(Encoding.UTF8.GetBytes("\r\n--" + boundary + "--"))
            .ToArray();
        // Latin-1 maps each byte to one character, so this compares exact bytes yet gives a
        // readable difference on failure.
        Assert.Equal(Encoding.Latin1.GetString(expected), Encoding.Latin1.GetString(body));
    }

    [Fact]
    public async Task A_large_upload_opens_a_session_and_sends_chunks_at_increasing_offsets()
    {
        var recorder = new RecordingHandler();
        using var http = new HttpClient(recorder);
        // 600 KiB is 614400 bytes: two chunks of 262144 and a last one of 90112. With the start
        // request that makes four requests.
        var store = new RestFileStore(backEnd.Settings(), http) { MultipartLimitBytes = 1024, ResumableChunkBytes = 256 * 1024 };

        await store.RootReference.Child("t" + Guid.NewGuid().ToString("N") + "/v").PutBytesAsync(new byte[600 * 1024], "video/mp4");

        // GetValues throws when the header is missing, so a header left out fails the test.
        string Header(HttpRequestMessage r, string name) => string.Join(",", r.Headers.GetValues(name));
        Assert.Equal(4, recorder.Requests.Count);
        var start = recorder.Requests[0].request;
        Assert.Equal("resumable", Header(start, "X-Goog-Upload-Protocol"));
        Assert.Equal("start", Header(start, "X-Goog-Upload-Command"));
        Assert.Equal("614400", Header(start, "X-Goog-Upload-Header-Content-Length"));
        Assert.Equal("video/mp4", Header(start, "X-Goog-Upload-Header-Content-Type"));
        // Each offset is the sum of the chunks before it: 0, 262144, then 524288. Only the last
        // chunk also carries the finalize command.
        Assert.Equal(["0", "262144", "524288"], recorder.Requests.Skip(1).Select(r => Header(r.request, "X-Goog-Upload-Offset")));
        Assert.Equal(["upload", "upload", "upload, finalize"], recorder.Requests.Skip(1).Select(r => Header(r.request, "X-Goog-Upload-Command")));
        Assert.Equal([262144, 262144, 90112], recorder.Requests.Skip(1).Select(r => r.body.Length));
    }
}
