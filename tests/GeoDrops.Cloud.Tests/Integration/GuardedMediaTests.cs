using GeoDrops.Engine.Net;

namespace GeoDrops.Cloud.Tests.Integration;

/// <summary>
/// Pictures in drop records on a back end that requires its access token: the app loads them with plain web
/// requests that carry no token, so the download URL's own token must be enough.
/// </summary>
public class GuardedMediaTests(GuardedBackEnd backEnd) : IClassFixture<GuardedBackEnd>
{
    [Fact]
    public async Task A_stored_download_url_loads_through_the_engine_web_request_without_the_access_token()
    {
        byte[] bytes = "picture bytes"u8.ToArray();
        var target = backEnd.FileStore(GuardedBackEnd.Token).RootReference.Child("Images/" + Guid.NewGuid().ToString("N") + ".jpg");
        await target.PutBytesAsync(bytes, "image/jpeg");
        var url = await target.GetDownloadUrlAsync();

        using var requests = new WebRequests();
        using var request = requests.GetText(url.AbsoluteUri).Send();
        await request.Completion.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(bytes, request.Data);
    }

    [Fact]
    public async Task Without_its_download_token_the_same_object_is_refused()
    {
        var target = backEnd.FileStore(GuardedBackEnd.Token).RootReference.Child("Images/" + Guid.NewGuid().ToString("N") + ".jpg");
        await target.PutBytesAsync([1, 2, 3], "image/jpeg");
        var url = await target.GetDownloadUrlAsync();
        string withoutToken = url.GetLeftPart(UriPartial.Path) + "?alt=media";

        using var requests = new WebRequests();
        using var request = requests.GetText(withoutToken).Send();
        await request.Completion.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(403, request.ResponseCode);
    }
}
