using System.Net.Http.Json;
using System.Text.Json.Nodes;
using GeoDrops.Cloud;
using GeoDrops.Contracts;
using GeoDrops.Engine.Media;
using GeoDrops.Engine.Net;

namespace GeoDrops.App.Tests.support;

/// <summary>Content for screens other than discovery: any node of the database, pictures in the file store, counted web requests.</summary>
public static class WorldContent
{
    /// <summary>Writes a whole node, as JSON.</summary>
    public static async Task PutNodeAsync(this DiscoveryWorld world, string path, JsonNode node)
    {
        using var response = await world.Http.PutAsync(new Uri(world.Server.BaseUri, path + ".json"), JsonContent.Create(node)).WithinLimit();
        response.EnsureSuccessStatusCode();
    }

    /// <summary>Stores a one-colour PNG in the file store and returns its download URL.</summary>
    public static async Task<string> UploadPictureAsync(this DiscoveryWorld world, string name, int width, int height)
    {
        var png = TextureCodec.EncodePng(Texture2D.Solid(width, height, 10, 120, 200));
        var store = new RestFileStore(new CloudSettings { StorageBucket = "gs://test-bucket", StorageApiBase = world.Server.BaseUri.ToString() }, world.Http);
        var reference = store.RootReference.Child(name);
        await reference.PutBytesAsync(png, "image/png").WithinLimit();
        return (await reference.GetDownloadUrlAsync().WithinLimit()).AbsoluteUri;
    }

    /// <summary>Sends the screen's web requests through a counting handler; call before the scene starts.</summary>
    public static CountingHttpHandler CountWebRequests(this DiscoveryWorld world, TimeSpan hold)
    {
        var counting = new CountingHttpHandler(hold);
        world.Host.Runtime.Services.Register(new WebRequests(new HttpClient(counting) { Timeout = TestWaits.Limit }));
        return counting;
    }

    /// <summary>Gives the host a URL handler that records what it is asked to open.</summary>
    public static RecordingUrlHandler RecordUrls(this DiscoveryWorld world)
    {
        var urls = new RecordingUrlHandler();
        world.Host.Runtime.Services.Register<Engine.Platform.IUrlHandler>(urls);
        return urls;
    }

    /// <summary>A database whose every read ends cancelled, as a read given up on does.</summary>
    public sealed class CancellingDatabase : ICloudDatabase
    {
        public IDatabaseReference RootReference => new Reference("");

        public IDatabaseReference GetReference(string path) => new Reference(path);

        private sealed class Reference(string path) : IDatabaseReference
        {
            public string? Key => path.Length == 0 ? null : path.Split('/')[^1];

            public string Path => path;

            public IDatabaseReference Child(string childPath) => new Reference(path.Length == 0 ? childPath : path + "/" + childPath);

            public IDatabaseReference Push() => throw new NotSupportedException();

            public Task SetRawJsonValueAsync(string json, CancellationToken cancellationToken = default) => throw new NotSupportedException();

            public Task SetValueAsync(object? value, CancellationToken cancellationToken = default) => throw new NotSupportedException();

            public Task<DataSnapshot> GetValueAsync(CancellationToken cancellationToken = default) => Task.FromCanceled<DataSnapshot>(new CancellationToken(true));

            public Task RemoveValueAsync(CancellationToken cancellationToken = default) => throw new NotSupportedException();

            public Task<DataSnapshot> GetRangeAsync(ChildRangeQuery query, CancellationToken cancellationToken = default) => Task.FromCanceled<DataSnapshot>(new CancellationToken(true));

            public Task UpdateChildrenRawJsonAsync(IReadOnlyDictionary<string, string> jsonByPath, CancellationToken cancellationToken = default) => throw new NotSupportedException();

            public Task UpdateChildrenAsync(IReadOnlyDictionary<string, object?> values, CancellationToken cancellationToken = default) => throw new NotSupportedException();

            public Task<bool> SetValueIfAbsentAsync(object value, CancellationToken cancellationToken = default) => throw new NotSupportedException();

            public IValueListener ListenForValue(Action<DataSnapshot> valueChanged, Action<string> streamDropped) => throw new NotSupportedException();
        }
    }
}
