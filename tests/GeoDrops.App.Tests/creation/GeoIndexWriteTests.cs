/*
 * Checks that a drop's record and its geohash index entry are stored together or not at all. The
 * database is set to fail one write, the first send must leave both nodes empty, and the second
 * send on the same form must produce one entry in each under a shared key.
 */
using System.Globalization;
using GeoDrops.App.discovery;
using GeoDrops.App.Tests.support;
using Xunit;

namespace GeoDrops.App.Tests.creation;

/// <summary>A new drop is indexed by geohash in the same write as its record.</summary>
public sealed class GeoIndexWriteTests
{
    [Fact]
    public async Task A_sent_drop_has_its_index_entry_under_the_same_key_and_a_failed_write_leaves_neither()
    {
        await using var world = await CreationWorld.CreateAsync();
        var database = world.UseFailingWrites();
        database.FailingWrites = 1;
        world.Start();
        var form = world.Form;
        form.titleInput.Text = "Indexed";
        // The place supplies the coordinates that both entries are built from. The two addresses
        // are then assigned directly, so no upload is needed before the write.
        world.PlaceHere();
        (form.imageURL, form.DropURL) = ("https://x/preview", "https://x/drop");

        form.OnUploadButton1Clicked();
        await world.RunUntilAsync(() => world.LogCount("Failed to save data: ") == 1, "the write fails");
        Assert.Null(await world.ReadNodeAsync("users"));
        Assert.Null(await world.ReadNodeAsync("geoIndex"));

        form.OnUploadButton1Clicked();
        await world.RunUntilAsync(() => world.DonePanelShown, "the record is saved");

        var (key, record) = Assert.Single((await world.ReadNodeAsync("users"))!);
        var (indexKey, entry) = Assert.Single((await world.ReadNodeAsync("geoIndex"))!);
        Assert.Equal(key, indexKey);
        // The record keeps coordinates as text, so they are parsed with the invariant culture and
        // encoded again to get the hash the index should hold.
        var latitude = double.Parse((string)record!["latitude"]!, CultureInfo.InvariantCulture);
        var longitude = double.Parse((string)record["longitude"]!, CultureInfo.InvariantCulture);
        Assert.Equal(Geohash.Encode(latitude, longitude), (string?)entry!["g"]);
        // The order is latitude first, then longitude.
        Assert.Equal([latitude, longitude], entry["l"]!.AsArray().Select(n => (double)n!));
    }
}
