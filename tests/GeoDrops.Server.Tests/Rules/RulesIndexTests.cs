/*
 * Checks which query indexes follow from a rules text, first on a parsed document alone, then on a
 * started server, where the index on geoIndex must come and go with the rules switch.
 */
using GeoDrops.Server.Rules;

namespace GeoDrops.Server.Tests.Rules;

/// <summary>A child the rules declare with <c>.indexOn</c> at a fixed path is answered from a query index.</summary>
public sealed class RulesIndexTests
{
    [Fact]
    public void Index_entries_come_from_fixed_paths_only_and_value_order_is_left_out()
    {
        var document = DatabaseRulesDocument.Parse("""
            {"rules": {
              "geoIndex": {".indexOn": "g"},
              "places": {"near": {".indexOn": ["lat", "lng", ".value"]}},
              "users": {"$drop": {"comments": {".indexOn": "at"}}}
            }}
            """);

        // A list gives one entry per child name, so places/near yields lat and lng. The comments
        // index sits below the wildcard $drop and so has no fixed path. Sorting keeps the check
        // independent of the order of entries.
        Assert.Equal(["geoIndex:g", "places/near:lat", "places/near:lng"], RulesIndexEntries.Of(document).Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_default_rules_index_the_geohash_node_while_rules_are_on(bool rulesOn)
    {
        string data = Path.Combine(Path.GetTempPath(), "geodrops-server-tests", Guid.NewGuid().ToString("N"));
        try
        {
            await using var server = await EmbeddedServer.StartAsync(new ServerOptions
            {
                Port = 0,
                DataDirectory = data,
                Rules = { Enabled = rulesOn },
                ConfigureLogging = _ => { },
            });

            Assert.Equal(rulesOn, server.Database.IsIndexed("", ["geoIndex"], ["g"]));
        }
        finally
        {
            // The server is declared inside the try block, so it is disposed before this delete
            // runs.
            Directory.Delete(data, recursive: true);
        }
    }
}
