using System.Net.Http.Json;
using System.Text.Json.Nodes;
using GeoDrops.App.records;
using GeoDrops.App.social;
using GeoDrops.App.Tests.support;
using GeoDrops.Cloud;
using GeoDrops.Engine.Logging;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.Tests.social;

/// <summary>Scene 0 on a real back end, with helpers to write comments as a second client would and to read the panel.</summary>
public sealed class CommentWorld : IAsyncDisposable
{
    private CommentWorld(DiscoveryWorld world)
    {
        World = world;
        // Reconnects are retried quickly so that a test need not wait the production pause.
        ((RestCloudDatabase)world.Database).StreamRetryDelay = TimeSpan.FromMilliseconds(100);
    }

    public DiscoveryWorld World { get; }

    public CommentLoader Loader => World.Host.Runtime.FindAllComponents<CommentLoader>(includeInactive: true).Single();

    /// <param name="seed">Writes made before the scene starts, so its first read already finds them.</param>
    public static async Task<CommentWorld> CreateAsync(Func<DiscoveryWorld, Task>? seed = null, Action<Server.ServerOptions>? configureServer = null)
    {
        var world = new CommentWorld(await DiscoveryWorld.CreateAsync(configureServer));
        if (seed is not null)
        {
            await seed(world.World);
        }
        return world;
    }

    /// <summary>
    /// Starts scene 0. Called straight from the test, not from inside an async helper: the static holder lookups
    /// follow the runtime met in the test's own flow, and a flow does not see what an awaited helper set.
    /// </summary>
    public void Start() => World.Start();

    /// <summary>Runs frames until the panel has its database reference.</summary>
    public Task ReadyAsync() => RunUntilAsync(() => Loader.databaseReference is not null, "database reference taken");

    public Task RunUntilAsync(Func<bool> condition, string description, int maxFrames = 3600)
        => World.RunUntilAsync(condition, description, maxFrames);

    public void Choose(string? key) => ItemKeySaver.Instance!.SaveItemKey(key);

    public void Open() => Loader.commentButton!.Click();

    public async Task PutAsync(string path, JsonNode value)
    {
        using var response = await World.Http.PutAsync(new Uri(World.Server.BaseUri, path + ".json"), JsonContent.Create(value));
        response.EnsureSuccessStatusCode();
    }

    public Task PutCommentsAsync(string key, JsonObject comments) => PutAsync("users/" + key + "/comments", comments);

    public async Task<JsonObject?> ReadCommentsAsync(string key)
        => (await World.Http.GetFromJsonAsync<JsonNode>(new Uri(World.Server.BaseUri, "users/" + key + "/comments.json"))) as JsonObject;

    /// <summary>(user label, comment label) of each entry, in order.</summary>
    public List<(string User, string Text)> Entries
        => [.. Loader.Entries.Select(e => (Label(e, 0), Label(e, 1)))];

    private static string Label(Engine.Scenes.SceneObject entry, int child)
        => entry.Children.Count > child ? entry.Children[child].GetComponent<TextLabel>()?.Text ?? "" : "";

    public int Count(string message) => World.Host.Logs.Messages.Count(m => m == message);

    public IEnumerable<string> Errors => World.Host.Logs.MessagesAt(LogLevel.Error);

    public IEnumerable<string> Warnings => World.Host.Logs.MessagesAt(LogLevel.Warning);

    public ValueTask DisposeAsync() => World.DisposeAsync();
}
