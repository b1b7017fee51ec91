using System.Net.Http.Json;
using System.Text.Json.Nodes;
using GeoDrops.App.Tests.support;

namespace GeoDrops.App.Tests.moderation;

/// <summary>
/// The real embedded back end with its default rules on, as the app's own runs, and a known administrator's
/// credential with which the tests plant other people's content and read what the users may not.
/// </summary>
internal static class ModerationWorld
{
    public const string AdminCredential = "moderation-tests-admin";

    public static void RulesOn(Server.ServerOptions options)
    {
        options.Rules.Enabled = true;
        options.Auth.AdminCredential = AdminCredential;
        account.AccountWorld.FastPasswords(options);
    }

    public static Uri AsAdmin(DiscoveryWorld world, string path)
        => new(world.Server.BaseUri, path + ".json?auth=" + Uri.EscapeDataString(AdminCredential));

    public static async Task PutAsAdminAsync(DiscoveryWorld world, string path, JsonNode value)
    {
        using var response = await world.Http.PutAsync(AsAdmin(world, path), JsonContent.Create(value)).WithinLimit();
        response.EnsureSuccessStatusCode();
    }

    public static async Task<JsonNode?> ReadAsAdminAsync(DiscoveryWorld world, string path)
        => JsonNode.Parse(await world.Http.GetStringAsync(AsAdmin(world, path)).WithinLimit());

    public static JsonObject DropBy(string writer, string title)
    {
        var drop = DiscoveryWorld.Drop(title, DiscoveryWorld.HomeLatitude, DiscoveryWorld.HomeLongitude);
        drop["writerUid"] = writer;
        return drop;
    }
}
