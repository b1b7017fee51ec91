/*
 * Uploads from streams to the embedded back end and compares the stored object with the bytes from
 * the stream's starting position onward. The limits are set to 256 KiB, so the table's sizes cover
 * a single request as well as several chunks. A second test checks that a stream without seeking
 * is refused by the client.
 */
using GeoDrops.Contracts;

namespace GeoDrops.Cloud.Tests.Integration;

/// <summary>Uploads from a stream: the same object as from bytes, read a chunk at a time, from the stream's position.</summary>
public class StreamUploadTests(BackEnd backEnd) : IClassFixture<BackEnd>
{
    private readonly string _folder = "s" + Guid.NewGuid().ToString("N");

    /// <summary>
    /// Cases around the 256 KiB chunk. 900 KiB + 17 bytes leaves a last chunk of 135,185 bytes
    /// after three full ones, and 512 KiB is exactly two chunks, where an extra empty one could
    /// slip in.
    /// </summary>
    public static TheoryData<string, int, int> Sizes => new()
    {
        // case, size, bytes skipped at the start of the stream
        { "one request", 100 * 1024, 0 },
        { "several chunks", 900 * 1024 + 17, 0 },
        { "several chunks after a header already read", 700 * 1024, 4096 },
        { "exactly the chunk size", 512 * 1024, 0 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public async Task A_stream_stores_the_same_bytes_and_reports_progress_to_the_end(string @case, int size, int skipped)
    {
        var store = backEnd.FileStore();
        store.MultipartLimitBytes = 256 * 1024;
        store.ResumableChunkBytes = 256 * 1024;
        // The skipped bytes are added in front of the payload, so the file is longer than the
        // object that should result.
        var data = new byte[size + skipped];
        new Random(size).NextBytes(data);
        var path = Path.Combine(Path.GetTempPath(), "geodrops-stream-" + Guid.NewGuid().ToString("N"));
        await File.WriteAllBytesAsync(path, data);
        try
        {
            await using var file = File.OpenRead(path);
            // The upload must begin here. Size, progress total and content below all leave out the
            // skipped bytes.
            file.Position = skipped;
            var progress = new RecordingProgress();
            var target = store.RootReference.Child(_folder + "/clip.mp4");
            var metadata = await target.PutStreamAsync(file, "video/mp4", progress);

            Assert.Equal(size, metadata.SizeBytes);
            Assert.Equal((long)size, progress.Reports[^1].sent);
            Assert.All(progress.Reports, r => Assert.Equal(size, r.total));
            using var download = await backEnd.Http.GetAsync(await target.GetDownloadUrlAsync());
            Assert.Equal(data[skipped..], await download.Content.ReadAsByteArrayAsync());
            Assert.NotEmpty(@case);
        }
        finally
        {
            // The file stream belongs to the try block and is closed before this runs, so the
            // delete does not meet an open handle, even when an assertion failed.
            File.Delete(path);
        }
    }

    [Fact]
    public async Task A_stream_that_cannot_seek_is_refused_before_anything_is_sent()
    {
        // A pipe can never seek. It has no other end connected, so the refusal has to come before
        // any read.
        using var pipe = new System.IO.Pipes.AnonymousPipeServerStream();
        var error = await Assert.ThrowsAsync<GeoDrops.Contracts.CloudRequestException>(
            () => backEnd.FileStore().RootReference.Child(_folder + "/x").PutStreamAsync(pipe, "video/mp4"));
        Assert.Contains("seekable", error.Message, StringComparison.Ordinal);
    }
}
