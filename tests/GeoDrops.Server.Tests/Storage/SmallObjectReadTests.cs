/*
 * Uploads a 64 KiB and a 3 MiB object and puts both through the same full, conditional and ranged
 * reads. For each object it records the sorted header names of the full answer and compares the
 * two lists at the end, so a header that only one of them gets fails the test.
 */
using System.Net;

namespace GeoDrops.Server.Tests.Storage;

/// <summary>Small objects are read by their own path; what a client sees must not tell it from the large objects' one.</summary>
public sealed class SmallObjectReadTests(RunningServer server) : IClassFixture<RunningServer>
{
    [Fact]
    public async Task A_small_and_a_large_object_are_answered_alike_and_conditions_and_ranges_still_hold()
    {
        var small = new byte[64 * 1024];
        var large = new byte[3 * 1024 * 1024];
        Random.Shared.NextBytes(small);
        Random.Shared.NextBytes(large);
        await StorageUpload.UploadAsync(server.Client, "alike/small.bin", "image/png", small);
        await StorageUpload.UploadAsync(server.Client, "alike/large.bin", "image/png", large);

        var shapes = new List<string>();
        foreach (var (name, bytes) in new[] { ("alike/small.bin", small), ("alike/large.bin", large) })
        {
            string url = StorageUpload.ObjectUrl(name) + "?alt=media";
            using var response = await server.Client.GetAsync(url);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal(bytes, await response.Content.ReadAsByteArrayAsync());
            Assert.Equal(bytes.Length, response.Content.Headers.ContentLength);
            Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
            Assert.NotNull(response.Content.Headers.LastModified);
            Assert.Contains("bytes", response.Headers.AcceptRanges);
            var etag = response.Headers.ETag!;
            // Only names are kept, because values such as the length differ between the objects.
            // Sorting makes the order in which headers arrive irrelevant.
            shapes.Add(string.Join(",", response.Headers.Select(h => h.Key).Concat(response.Content.Headers.Select(h => h.Key)).Order(StringComparer.OrdinalIgnoreCase)));

            using var conditional = new HttpRequestMessage(HttpMethod.Get, url);
            // Sends back the tag just received; the object has not changed since, so the answer
            // must be 304.
            conditional.Headers.IfNoneMatch.Add(etag);
            using (var notModified = await server.Client.SendAsync(conditional))
            {
                Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
            }
            using var ranged = new HttpRequestMessage(HttpMethod.Get, url);
            ranged.Headers.TryAddWithoutValidation("Range", "bytes=10-19");
            using var part = await server.Client.SendAsync(ranged);
            Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
            // An HTTP range includes its last byte and a C# range does not, so bytes=10-19 and
            // [10..20] are the same ten bytes.
            Assert.Equal(bytes[10..20], await part.Content.ReadAsByteArrayAsync());
        }
        Assert.Equal(shapes[0], shapes[1]);
    }
}
