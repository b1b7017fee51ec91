/*
 * Exercises the map view of the creation form against a real map component, a scripted device
 * position and a local geocoding server. A tap goes through the host to the map, the picker moves
 * the marker and writes the coordinates to the form and the typed fields at once, and the address
 * follows when the geocoder answers. Answers arrive asynchronously, so several tests hold one back
 * and check that a late one cannot overwrite a newer choice. StartAsync wires the services before
 * the world starts, and the nested Scene owns both the world and the server.
 */
using System.Globalization;
using System.Numerics;
using GeoDrops.App.creation;
using GeoDrops.App.platform;
using GeoDrops.App.Tests.support;
using GeoDrops.Contracts;
using GeoDrops.Engine.UI.Map;
using Xunit;

namespace GeoDrops.App.Tests.creation;

/// <summary>The tile map of the form's map view: where it opens, a tap handing the place to the form, the address naming it, the send storing it.</summary>
public sealed class MapPlaceTests
{
    /// <summary>
    /// Bundles the world with its geocoding server so that one await using ends both, the server
    /// first.
    /// </summary>
    private sealed class Scene(CreationWorld world, GeocodeServer geocode) : IAsyncDisposable
    {
        public CreationWorld World { get; } = world;

        public GeocodeServer Geocode { get; } = geocode;

        public ARLocationdrop Form => World.Form;

        /// <summary>
        /// Searched for at each access, including inactive objects because the map canvas is hidden
        /// until it is opened. Single throws if there is no picker or more than one.
        /// </summary>
        public MapPlacePicker Picker => World.Host.Runtime.FindAllComponents<MapPlacePicker>(includeInactive: true).Single();

        public TileMapView Map => Picker.Map;

        /// <summary>A whole-pixel point in the upper part of the map, clear of the typed place and the notice.</summary>
        public Vector2 TapPoint
        {
            // Layouts are arranged first, since the map's rectangle is only meaningful afterwards.
            // The point lies 30% in from the rectangle's X and Y: for a map at (0, 100) sized 1000
            // x 800 it is (300, 340).
            get
            {
                World.Host.Runtime.ArrangeLayouts();
                var r = Map.ScreenRect;
                return new Vector2(MathF.Round(r.X + r.Width * 0.3f), MathF.Round(r.Y + r.Height * 0.3f));
            }
        }

        public void OpenMapView()
        {
            Form.OnUploadButtonClicked();
            World.Host.Frame();
        }

        public async ValueTask DisposeAsync()
        {
            await Geocode.DisposeAsync();
            await World.DisposeAsync();
        }
    }

    /// <summary>
    /// The body is what the geocoder answers until a test replaces it. The optional action runs
    /// after the tile source is registered and before Start, the moment to add further services
    /// that the scene will look up.
    /// </summary>
    private static async Task<Scene> StartAsync(string body, Action<CreationWorld>? before = null)
    {
        var world = await CreationWorld.CreateAsync();
        var geocode = await GeocodeServer.StartAsync();
        geocode.Body = body;
        world.Host.Runtime.Services.Register<ITileSource>(new TileSourceSettings { ReverseGeocodingUrl = geocode.Url, ApiKey = "maps-key" });
        before?.Invoke(world);
        world.Start();
        return new Scene(world, geocode);
    }

    /// <summary>
    /// Formats with the same PlaceText as the code under test, so expected and shown coordinates
    /// can be compared as text.
    /// </summary>
    private static string Text(double value) => PlaceText.Format(value);

    /// <summary>
    /// The centre is compared to six decimals, but the marker and the user position must equal the
    /// device position exactly.
    /// </summary>
    [Fact]
    public async Task The_map_opens_on_the_device_position_with_the_drop_marker_there()
    {
        await using var scene = await StartAsync(GeocodeServer.ZeroResults);
        scene.OpenMapView();
        var home = new GeoPoint(scene.World.World.Location.Latitude, scene.World.World.Location.Longitude);

        Assert.Equal(home.Latitude, scene.Map.Centre.Latitude, 6);
        Assert.Equal(home.Longitude, scene.Map.Centre.Longitude, 6);
        Assert.Equal(home, Assert.Single(scene.Map.MarkerManager.Markers).Position);
        Assert.Equal(home, scene.Map.UserPosition);
    }

    /// <summary>
    /// The place is set on the form before the map opens, and opening must neither move to the
    /// device nor rewrite the texts that were handed over.
    /// </summary>
    [Fact]
    public async Task The_map_opens_on_a_handed_over_place_rather_than_the_device_position()
    {
        await using var scene = await StartAsync(GeocodeServer.ZeroResults);
        scene.Form.SetLocationData("Tower", "48.8584", "2.2945");
        scene.OpenMapView();

        Assert.Equal(48.8584, scene.Map.Centre.Latitude, 6);
        Assert.Equal(2.2945, scene.Map.Centre.Longitude, 6);
        var marker = Assert.Single(scene.Map.MarkerManager.Markers).Position;
        Assert.Equal(48.8584, marker.Latitude, 9);
        Assert.Equal(2.2945, marker.Longitude, 9);
        Assert.Equal(("Tower", "48.8584", "2.2945"), (scene.Form.location_name.Text, scene.Form.latitude.Text, scene.Form.longitude.Text));
    }

    /// <summary>
    /// Two stages are checked in order. Right after the tap, with no frame in between, the labels
    /// show the coordinates and a provisional name; once the answer is in, only the name changes.
    /// </summary>
    [Fact]
    public async Task A_tap_moves_the_marker_and_fills_the_labels_then_the_address_names_the_place()
    {
        await using var scene = await StartAsync(GeocodeServer.Answer("N Main St, Three Rivers, MI 49093, USA"));
        scene.OpenMapView();
        // Read before the tap, while the map still has the view in which the tap will land.
        var expected = scene.Map.ScreenToGeo(scene.TapPoint);
        var (latitude, longitude) = (Text(expected.Latitude), Text(expected.Longitude));

        scene.World.Host.TapAt(scene.TapPoint);

        Assert.Equal(("Picked on the map", latitude, longitude), (scene.Form.location_name.Text, scene.Form.latitude.Text, scene.Form.longitude.Text));
        Assert.True(scene.Form.finallocationpanel.ActiveSelf);
        var marker = Assert.Single(scene.Map.MarkerManager.Markers);
        Assert.Equal(expected, marker.Position);
        Assert.Equal((latitude, longitude), (scene.Picker.Entry.LatitudeInput.Text, scene.Picker.Entry.LongitudeInput.Text));

        await scene.World.RunUntilAsync(() => scene.Form.location_name.Text != "Picked on the map", "the address arrived");
        Assert.Equal(("N Main St, Three Rivers, MI 49093, USA", latitude, longitude), (scene.Form.location_name.Text, scene.Form.latitude.Text, scene.Form.longitude.Text));
        // One tap makes one query, with the key as its last parameter. The next check makes sure
        // that the key does not show up in the log, for instance as part of a logged address.
        Assert.EndsWith("&key=maps-key", Assert.Single(scene.Geocode.Queries), StringComparison.Ordinal);
        Assert.DoesNotContain(scene.World.Host.Logs.Entries, e => e.Message.Contains("maps-key", StringComparison.Ordinal));

        // "Use this place" keeps what the map picked.
        scene.Picker.Entry.UseThisPlace();
        Assert.Equal(("N Main St, Three Rivers, MI 49093, USA", latitude, longitude), (scene.Form.location_name.Text, scene.Form.latitude.Text, scene.Form.longitude.Text));
    }

    /// <summary>
    /// The tap first moves the marker away, which the NotEqual check confirms; otherwise the return
    /// to the device position would prove nothing.
    /// </summary>
    [Fact]
    public async Task Using_the_device_position_after_a_tap_brings_the_marker_back_to_it()
    {
        await using var scene = await StartAsync(GeocodeServer.ZeroResults);
        scene.OpenMapView();
        var home = new GeoPoint(scene.World.World.Location.Latitude, scene.World.World.Location.Longitude);
        scene.World.Host.TapAt(scene.TapPoint);
        Assert.NotEqual(home, Assert.Single(scene.Map.MarkerManager.Markers).Position);

        scene.Picker.Entry.UseDevicePosition();
        scene.World.Host.Frame();

        // The typed fields hold the fix's single-precision texts, read back as doubles.
        var marker = Assert.Single(scene.Map.MarkerManager.Markers).Position;
        // Five decimals because neighbouring single-precision values near 41.9 lie about 0.000004
        // apart, and near 85.6 about 0.000008.
        Assert.Equal(home.Latitude, marker.Latitude, 5);
        Assert.Equal(home.Longitude, marker.Longitude, 5);
        Assert.Equal(home.Latitude, scene.Map.Centre.Latitude, 5);
    }

    /// <summary>
    /// The answer to the tap is held until the typed place has been handed to the form. When it
    /// finally arrives, the picker must recognise it as belonging to an earlier pick and drop it
    /// with a log line.
    /// </summary>
    [Fact]
    public async Task An_address_for_a_tap_arriving_after_a_typed_place_was_used_leaves_the_typed_place()
    {
        await using var scene = await StartAsync(GeocodeServer.Answer("Old Street"));
        scene.OpenMapView();
        // Taken before the tap so that it catches that tap's query.
        var answer = scene.Geocode.HoldNext();
        scene.World.Host.TapAt(scene.TapPoint);
        await scene.World.RunUntilAsync(() => scene.Geocode.Queries.Count == 1, "the query arrived");
        var entry = scene.Picker.Entry;
        (entry.NameInput.Text, entry.LatitudeInput.Text, entry.LongitudeInput.Text) = ("Tower", "48.8584", "2.2945");
        scene.World.Host.Frame();
        entry.UseThisPlace();

        // The map reads its answers while it is shown: open the map view again.
        answer.SetResult();
        scene.OpenMapView();
        // Waiting for the log line shows that the late answer was really read; without it the
        // check below could pass simply because nothing had arrived.
        await scene.World.RunUntilAsync(() => scene.World.LogCount("An address came for an earlier pick") == 1, "the answer arrived");

        Assert.Equal(("Tower", "48.8584", "2.2945"), (scene.Form.location_name.Text, scene.Form.latitude.Text, scene.Form.longitude.Text));
    }

    /// <summary>
    /// An empty result, an answer that is not JSON and a server that is gone all end in the same
    /// log line and leave the pick intact with its provisional name.
    /// </summary>
    [Theory]
    [InlineData("zero results")]
    [InlineData("not json")]
    [InlineData("no service")]
    public async Task A_geocoding_failure_keeps_picked_on_the_map(string fault)
    {
        await using var scene = await StartAsync(fault == "not json" ? "<html>busy</html>" : GeocodeServer.ZeroResults);
        if (fault == "no service")
        {
            // The scene disposes the server again at the end, so its DisposeAsync has to tolerate
            // a second call.
            await scene.Geocode.DisposeAsync();
        }
        scene.OpenMapView();
        var expected = scene.Map.ScreenToGeo(scene.TapPoint);

        scene.World.Host.TapAt(scene.TapPoint);
        await scene.World.RunUntilAsync(() => scene.World.LogCount("No address was found for the picked place") == 1, "the answer was read");
        // Two more frames, so that a change following the log line would be noticed.
        scene.World.Host.RunFrames(2);

        Assert.Equal(("Picked on the map", Text(expected.Latitude), Text(expected.Longitude)), (scene.Form.location_name.Text, scene.Form.latitude.Text, scene.Form.longitude.Text));
        Assert.Equal(expected, Assert.Single(scene.Map.MarkerManager.Markers).Position);
    }

    /// <summary>
    /// The first query is held while a second tap, 60 pixels right and 30 down, is answered at
    /// once. Releasing the first one afterwards reverses the order of the answers, and the name
    /// must still belong to the newer tap.
    /// </summary>
    [Fact]
    public async Task Only_the_newest_tap_is_named_when_an_older_answer_comes_later()
    {
        await using var scene = await StartAsync(GeocodeServer.Answer("First Street"));
        scene.OpenMapView();
        var firstAnswer = scene.Geocode.HoldNext();
        scene.World.Host.TapAt(scene.TapPoint);
        await scene.World.RunUntilAsync(() => scene.Geocode.Queries.Count == 1, "the first query arrived");
        scene.Geocode.Body = GeocodeServer.Answer("Second Street");
        var second = scene.TapPoint + new Vector2(60, 30);
        // Computed from the second point, as the final labels must match that one.
        var expected = scene.Map.ScreenToGeo(second);
        scene.World.Host.TapAt(second);
        await scene.World.RunUntilAsync(() => scene.Form.location_name.Text == "Second Street", "the second answer arrived");

        firstAnswer.SetResult();
        await scene.World.RunUntilAsync(() => scene.World.LogCount("An address came for an earlier pick") == 1, "the first answer arrived");

        Assert.Equal(("Second Street", Text(expected.Latitude), Text(expected.Longitude)), (scene.Form.location_name.Text, scene.Form.latitude.Text, scene.Form.longitude.Text));
    }

    /// <summary>
    /// A position of (0, 0) stands for no fix yet, so the fields stay empty when the map opens
    /// instead of showing a place at zero degrees.
    /// </summary>
    [Fact]
    public async Task The_map_view_opened_before_the_first_fix_takes_the_fix_when_it_comes()
    {
        await using var scene = await StartAsync(GeocodeServer.ZeroResults);
        var location = scene.World.World.Location;
        (location.Latitude, location.Longitude) = (0, 0);
        scene.OpenMapView();
        var entry = scene.Picker.Entry;
        Assert.Equal("", entry.LatitudeInput.Text);

        (location.Latitude, location.Longitude) = (DiscoveryWorld.HomeLatitude, DiscoveryWorld.HomeLongitude);
        scene.World.Host.RunFrames(2);

        // Both numbers are exact in binary (41 + 15/16 and 85 + 5/8), so their texts come out
        // without rounding noise.
        Assert.Equal(("My position", "41.9375", "-85.625"), (entry.NameInput.Text, entry.LatitudeInput.Text, entry.LongitudeInput.Text));
    }

    /// <summary>
    /// The pattern accepts "-85.625" and a plain "41", but not "41.9375001" with its seven
    /// decimals. The typed field must carry the same rounded text as the label.
    /// </summary>
    [Fact]
    public async Task A_tapped_place_is_written_with_at_most_six_decimals()
    {
        await using var scene = await StartAsync(GeocodeServer.ZeroResults);
        scene.OpenMapView();
        scene.World.Host.TapAt(scene.TapPoint);

        Assert.Matches(@"^-?\d{1,3}(\.\d{1,6})?$", scene.Form.latitude.Text);
        Assert.Matches(@"^-?\d{1,3}(\.\d{1,6})?$", scene.Form.longitude.Text);
        Assert.Equal(scene.Form.latitude.Text, scene.Picker.Entry.LatitudeInput.Text);
    }

    /// <summary>
    /// The lookup goes to the world's own server through MapsSettings, registered before Start.
    /// </summary>
    [Fact]
    public async Task A_typed_place_name_is_looked_up_near_the_device_and_moves_the_marker()
    {
        await using var scene = await StartAsync(GeocodeServer.ZeroResults, before: w => w.Host.Runtime.Services.Register(
            new MapsSettings { BaseUrl = w.World.Server.BaseUri.ToString(), ApiKey = "maps-key" }));
        scene.OpenMapView();
        var entry = scene.Picker.Entry;

        // Opening the map fills the name from the device position, so it is cleared before the new
        // name is typed.
        entry.NameInput.Text = "";
        scene.World.Host.Type(entry.NameInput, "Three Rivers Public Library");
        await scene.World.RunUntilAsync(() => entry.FinishedSearches == 1, "the search answered");
        scene.World.Host.Frame();

        var lat = double.Parse(entry.LatitudeInput.Text, CultureInfo.InvariantCulture);
        var lng = double.Parse(entry.LongitudeInput.Text, CultureInfo.InvariantCulture);
        // The windows are 0.03 degrees wide, enough to show that the nearby library was found
        // without fixing its exact coordinates. The marker is then compared with the parsed texts.
        Assert.InRange(lat, 41.93, 41.96);
        Assert.InRange(lng, -85.65, -85.62);
        var marker = Assert.Single(scene.Map.MarkerManager.Markers).Position;
        Assert.Equal(lat, marker.Latitude, 9);
        Assert.Equal(lng, marker.Longitude, 9);
        entry.UseThisPlace();
        Assert.Equal(("Three Rivers Public Library", entry.LatitudeInput.Text), (scene.Form.location_name.Text, scene.Form.latitude.Text));
    }

    /// <summary>
    /// An address belongs to the coordinates it was found for. Typing other coordinates must blank
    /// the name within a frame, before the new address is known, so that the old address never
    /// stands beside the new place.
    /// </summary>
    [Fact]
    public async Task Typed_coordinates_drop_the_old_address_and_get_their_own()
    {
        await using var scene = await StartAsync(GeocodeServer.Answer("N Main St, Three Rivers, MI 49093, USA"));
        scene.OpenMapView();
        scene.World.Host.TapAt(scene.TapPoint);
        await scene.World.RunUntilAsync(() => scene.Form.location_name.Text != "Picked on the map", "the tap's address arrived");
        var entry = scene.Picker.Entry;
        // Replaced before the coordinates are typed, so that the next query gets the new address.
        scene.Geocode.Body = GeocodeServer.Answer("Market Square, Three Rivers, MI 49093, USA");

        (entry.LatitudeInput.Text, entry.LongitudeInput.Text) = ("41.9401", "-85.6302");
        scene.World.Host.Frame();
        Assert.Equal("", entry.NameInput.Text);
        await scene.World.RunUntilAsync(() => entry.NameInput.Text.Length > 0, "the typed place's address arrived");
        Assert.Equal("Market Square, Three Rivers, MI 49093, USA", entry.NameInput.Text);

        entry.UseThisPlace();
        Assert.Equal(("Market Square, Three Rivers, MI 49093, USA", "41.9401", "-85.6302"), (scene.Form.location_name.Text, scene.Form.latitude.Text, scene.Form.longitude.Text));
    }

    /// <summary>
    /// The cases are a missing longitude, a missing latitude, a lone minus sign as left by
    /// half-finished typing, and a latitude beyond 90 degrees. None may move the map, and using the
    /// place is declined: the map view stays open and the form's location panel stays hidden.
    /// </summary>
    [Theory]
    [InlineData("41.94", "")]
    [InlineData("", "-85.63")]
    [InlineData("41.94", "-")]
    [InlineData("91", "10")]
    public async Task An_incomplete_typed_place_says_so_keeps_the_map_and_is_not_handed_on(string latitude, string longitude)
    {
        await using var scene = await StartAsync(GeocodeServer.ZeroResults);
        scene.OpenMapView();
        // Kept from before the typing, since the device position has already centred the map.
        var before = scene.Map.Centre;
        var entry = scene.Picker.Entry;

        (entry.LatitudeInput.Text, entry.LongitudeInput.Text) = (latitude, longitude);
        scene.World.Host.Frame();

        Assert.Equal(PlaceEntry.NotAPlaceText, entry.Message!.Text);
        Assert.Equal(before, scene.Map.Centre);
        Assert.Single(scene.Map.MarkerManager.Markers);
        entry.UseThisPlace();
        Assert.True(scene.Form.mapcanvas.ActiveSelf);
        Assert.False(scene.Form.finallocationpanel.ActiveSelf);
    }

    /// <summary>
    /// Follows a tapped place into the stored record. The coordinates are compared as text with
    /// those under the tap, so a step between the tap and the send that changed the place would
    /// show.
    /// </summary>
    [Fact]
    public async Task A_send_after_a_tap_stores_the_tapped_coordinates_and_the_address()
    {
        // Filled by the action that StartAsync runs before Start, hence null until then.
        ScriptedMediaPicker? picker = null;
        await using var scene = await StartAsync(GeocodeServer.Answer("Market Square"), before: w => picker = w.UseScriptedPicker());
        scene.OpenMapView();
        var expected = scene.Map.ScreenToGeo(scene.TapPoint);
        scene.World.Host.TapAt(scene.TapPoint);
        await scene.World.RunUntilAsync(() => scene.Form.location_name.Text == "Market Square", "the address arrived");
        // Returns from the map view to the form, where the picture and the details are then added.
        scene.Form.Onbackbtnclick();

        await scene.World.ReadyImageDropAsync(picker!, "On the map");
        scene.Form.OnUploadButton1Clicked();
        await scene.World.RunUntilAsync(() => scene.World.DonePanelShown, "the record is saved");

        var record = Assert.Single((await scene.World.ReadNodeAsync("users"))!).Value!;
        Assert.Equal((Text(expected.Latitude), Text(expected.Longitude)), ((string?)record["latitude"], (string?)record["longitude"]));
        Assert.Equal("On the map", (string?)record["titleOfDrop"]);
    }
}
