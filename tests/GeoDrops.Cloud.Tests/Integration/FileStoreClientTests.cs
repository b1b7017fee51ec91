/*
 * Drives the file store client against the embedded back end: upload, metadata, download URL and
 * deletion. An upload goes out as one multipart request or as a resumable series of chunks,
 * depending on the client's size limit, which some tests lower to force the second way. Downloads
 * use a plain HTTP client with the URL the store hands out. Errors found locally carry status 0,
 * while a missing object gives the service's 404, and several tests use that 404 to prove that
 * nothing was stored.
 */
using GeoDrops.Contracts;

namespace GeoDrops.Cloud.Tests.Integration;

public class FileStoreClientTests(BackEnd backEnd) : IClassFixture<BackEnd>
{
    /// <summary>
    /// A new folder per test case keeps objects of the same name apart in the shared bucket.
    /// </summary>
    private readonly string _folder = "t" + Guid.NewGuid().ToString("N");

    private static byte[] RandomBytes(int length)
    {
        var data = new byte[length];
        // The length is the seed, so a given size yields the same bytes in each run and a failure
        // can be repeated.
        new Random(length).NextBytes(data);
        return data;
    }

    /// <summary>
    /// Holds progress to four rules: at least one report, the same total in each, a strictly
    /// growing sent count, and a last report equal to the total. With a single report the loop has
    /// nothing to compare.
    /// </summary>
    private static void AssertProgressWellFormed(IReadOnlyList<(long sent, long total)> reports, long total)
    {
        Assert.NotEmpty(reports);
        Assert.All(reports, r => Assert.Equal(total, r.total));
        Assert.Equal(total, reports[^1].sent);
        for (var i = 1; i < reports.Count; i++)
        {
            Assert.True(reports[i].sent > reports[i - 1].sent, "progress went backwards or repeated");
        }
    }

    /// <summary>
    /// The sizes pick the route. 700 KiB in chunks of 256 KiB makes three requests of 256, 256 and
    /// 188 KiB, while 300 KiB fits in a single 1 MiB chunk. The null cases leave the client's own
    /// limits in place.
    /// </summary>
    public static TheoryData<string, int, int?> Uploads => new()
    {
        // protocol, size, resumable chunk size (null: one multipart request)
        { "multipart", 100 * 1024, null },
        { "multipart, empty", 0, null },
        { "resumable, several chunks", 700 * 1024, 256 * 1024 },
        { "resumable, one chunk", 300 * 1024, 1024 * 1024 },
    };

    [Theory]
    [MemberData(nameof(Uploads))]
    public async Task Uploaded_bytes_come_back_through_the_download_url_with_their_type(string protocol, int size, int? chunkBytes)
    {
        var store = backEnd.FileStore();
        if (chunkBytes is { } chunk)
        {
            // Lowered to 1 KiB so that these uploads, small as they are, exceed the multipart
            // limit and take the resumable route.
            store.MultipartLimitBytes = 1024;
            store.ResumableChunkBytes = chunk;
        }
        var data = RandomBytes(size);
        var progress = new RecordingProgress();
        var target = store.RootReference.Child(_folder + "/Videos/A1B2C3_file");

        var metadata = await target.PutBytesAsync(data, "video/mp4", progress);

        Assert.Equal(_folder + "/Videos/A1B2C3_file", metadata.FullPath);
        Assert.Equal("A1B2C3_file", metadata.Name);
        Assert.Equal(BackEnd.Bucket, metadata.Bucket);
        Assert.Equal("video/mp4", metadata.ContentType);
        Assert.Equal(size, metadata.SizeBytes);
        Assert.NotEmpty(metadata.DownloadTokens);
        // An empty upload has no growing count to report, so progress is left unchecked for it.
        if (size > 0)
        {
            AssertProgressWellFormed(progress.Reports, size);
        }

        var url = await target.GetDownloadUrlAsync();
        Assert.Equal(
            backEnd.Server.BaseUri.AbsoluteUri + "v0/b/" + BackEnd.Bucket + "/o/" + _folder + "%2FVideos%2FA1B2C3_file?alt=media&token=" + Uri.EscapeDataString(metadata.DownloadTokens[0]),
            url.AbsoluteUri);
        using var download = await backEnd.Http.GetAsync(url);
        download.EnsureSuccessStatusCode();
        Assert.Equal("video/mp4", download.Content.Headers.ContentType?.MediaType);
        Assert.Equal(data, await download.Content.ReadAsByteArrayAsync());
        // The protocol text just labels the case in test output; this line gives the parameter a
        // use.
        Assert.True(protocol.Length > 0);
    }

    [Theory]
    [InlineData("Audio/../../x")]
    [InlineData("images/with space & ünïcode?#.jpg")]
    [InlineData("/leading//double/slashes/")]
    public async Task Object_names_are_data_and_come_back_unchanged(string name)
    {
        var target = backEnd.FileStore().RootReference.Child(_folder).Child(name);

        var metadata = await target.PutBytesAsync([7, 8, 9], "image/png");
        var url = await target.GetDownloadUrlAsync();

        // Compared with the reference's own path and not with the raw name, because the reference
        // collapses repeated slashes. The ".." segments must survive as plain text, and the
        // download below must find the object under that name.
        Assert.Equal(target.FullPath, metadata.FullPath);
        Assert.DoesNotContain("//", target.FullPath, StringComparison.Ordinal);
        Assert.Equal([7, 8, 9], await backEnd.Http.GetByteArrayAsync(url));
    }

    [Fact]
    public async Task A_deleted_object_is_gone_and_asking_for_it_faults_with_the_service_status()
    {
        var target = backEnd.FileStore().GetReferenceFromUrl("gs://" + BackEnd.Bucket + "/" + _folder + "/images/D1_file");
        await target.PutBytesAsync([1], "image/jpeg");

        await target.DeleteAsync();

        var metadata = await Assert.ThrowsAsync<CloudRequestException>(() => target.GetMetadataAsync());
        // Asking for the URL must fail as well, not hand out a link to an object that is gone.
        var url = await Assert.ThrowsAsync<CloudRequestException>(() => target.GetDownloadUrlAsync());
        Assert.Equal(404, metadata.StatusCode);
        Assert.Equal(404, url.StatusCode);
        Assert.False(string.IsNullOrWhiteSpace(metadata.ServerMessage));
    }

    [Fact]
    public async Task Cancelling_during_a_resumable_upload_ends_cancelled_and_stores_nothing()
    {
        var store = backEnd.FileStore();
        store.MultipartLimitBytes = 1024;
        store.ResumableChunkBytes = 256 * 1024;
        using var cancel = new CancellationTokenSource();
        // Cancels from inside the first progress report. The recorder calls back on the reporting
        // thread, so the token is already cancelled when the report returns, with the upload still
        // under way.
        var progress = new RecordingProgress(_ => cancel.Cancel());
        var target = store.RootReference.Child(_folder + "/Videos/big");

        // 2 MiB makes eight chunks of 256 KiB, which leaves chunks to send after the first report.
        var upload = target.PutBytesAsync(RandomBytes(2 * 1024 * 1024), "video/mp4", progress, cancel.Token);

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => upload);
        Assert.True(upload.IsCanceled);
        var missing = await Assert.ThrowsAsync<CloudRequestException>(() => target.GetMetadataAsync());
        Assert.Equal(404, missing.StatusCode);
    }

    [Theory]
    [InlineData("https://example.com/bucket", "images/x")]
    [InlineData("gs://bad bucket", "images/x")]
    [InlineData("gs://" + BackEnd.Bucket, "")]
    [InlineData("gs://" + BackEnd.Bucket, "line\r\nbreak")]
    public async Task References_that_cannot_name_an_object_fault_locally(string bucketUrl, string path)
    {
        // Building the reference must succeed even for a wrong scheme, a bad bucket name, an empty
        // path or a line break. The error is due at the first operation, as a faulted task.
        var target = backEnd.FileStore().GetReferenceFromUrl(bucketUrl).Child(path);

        var error = await Assert.ThrowsAsync<CloudRequestException>(() => target.PutBytesAsync([1], "image/jpeg"));

        Assert.Equal(0, error.StatusCode);
    }

    [Fact]
    public async Task A_content_type_with_a_line_break_is_refused_before_sending()
    {
        var target = backEnd.FileStore().RootReference.Child(_folder + "/x");

        var error = await Assert.ThrowsAsync<CloudRequestException>(
            () => target.PutBytesAsync([1], "image/jpeg\r\n--boundary\r\nContent-Type: text/html"));

        Assert.Equal(0, error.StatusCode);
        // The 404 confirms that no object was created under this name.
        Assert.Equal(404, (await Assert.ThrowsAsync<CloudRequestException>(() => target.GetMetadataAsync())).StatusCode);
    }
}
