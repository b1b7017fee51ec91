/*
 * Tests the screen on which a user finds a place for a new drop, against a local maps server. The
 * device's fix asks for a first map; a search asks for a place, moves the centre to it and asks
 * for that map; selecting copies the centre into the chosen place, which the creation form takes
 * over. The tests follow this through the picker's lists of request addresses and its counters of
 * finished requests, and wait for the first map to be answered before they act where a late answer
 * would blur the result. Culture, faulty answers and the secrecy of the key run through many of
 * the cases.
 */
using System.Globalization;
using System.Numerics;
using GeoDrops.App.location;
using GeoDrops.App.scenes;
using GeoDrops.App.Tests.support;
using GeoDrops.Engine.Logging;

namespace GeoDrops.App.Tests.location;

public sealed class LocationPickerTests
{
    /// <summary>
    /// The key as it stands in a request address. Checks for leaks look for this form as well as
    /// the plain one, since a logged address would contain the escaped text.
    /// </summary>
    private static readonly string EscapedKey = Uri.EscapeDataString(MapsWorld.Key);

    /// <summary>The device's fix of the scripted world, as every search carries it once known.</summary>
    private const string Bias = "&location=10.5,76.25&radius=50000";

    /// <summary>
    /// The callback runs between creation and start, so location settings are in place before the
    /// picker asks for a fix. Passing a requiredKey other than the app's own makes the server
    /// refuse its maps and searches.
    /// </summary>
    private static async Task<MapsWorld> StartedAsync(Action<MapsWorld>? before = null, string? requiredKey = null)
    {
        var world = await MapsWorld.CreateAsync(requiredKey);
        before?.Invoke(world);
        world.Start(BuildList.LocationPicker);
        return world;
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    public async Task A_fix_asks_for_the_map_around_it_with_invariant_numbers_and_logs_it_in_the_users_culture(string culture)
    {
        var previous = CultureInfo.CurrentCulture;
        // Changed before the world starts, so that the picker runs under it, and put back in the
        // finally block so that later work on this context is not affected.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            await using var world = await StartedAsync();
            var picker = world.Picker;
            await world.RunUntilAsync(() => picker.mapDisplay.Texture is not null, "the map of the fix is shown");

            Assert.Equal(world.BaseUrl + "maps/api/staticmap?center=10.5,76.25&zoom=15&size=1080x1080&scale=2&key=" + EscapedKey, Assert.Single(picker.MapRequestUrls));
            // Twice the 1080 asked for, because scale=2 doubles the pixels in each direction.
            Assert.Equal(2160, picker.mapDisplay.Texture!.Width);
            Assert.True(picker.mapDisplay.Enabled);
            var comma = culture == "de-DE";
            // The German line reads "10,5, 76,25": a comma without a blank is the decimal sign,
            // and the one with a blank parts the two numbers.
            Assert.Contains(comma ? "Location: 10,5, 76,25" : "Location: 10.5, 76.25", world.Host.Logs.Messages);
            Assert.Contains(comma ? "Marker Position (Lat, Long): 10,5, 76,25" : "Marker Position (Lat, Long): 10.5, 76.25", world.Host.Logs.Messages);
            Assert.Single(world.Host.Logs.Messages, m => m.StartsWith("Marker World Position: (", StringComparison.Ordinal));
            Assert.Equal((10.5f, 76.25f), (picker.lastLatitude, picker.lastLongitude));
            Assert.NotNull(picker.mapMarker);
            // A fix alone does not offer selection; the button appears after a successful search.
            Assert.False(picker.selectLocationButton.SceneObject.ActiveSelf);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    public async Task The_shown_centre_label_reads_back_as_the_same_numbers_in_the_users_culture(string culture)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            // These values have no exact binary form, unlike 10.5 and 76.25, so a label that
            // rounds would not read back as the same float.
            await using var world = await StartedAsync(w => (w.Location.Latitude, w.Location.Longitude) = (41.94218f, -85.63249f));
            var picker = world.Picker;
            await world.RunUntilAsync(() => picker.FinishedMapRequests > 0, "the map of the fix answered");

            // The semicolon keeps the halves apart where the comma is a decimal sign: "41,94218;
            // -85,63249" splits into two texts that each parse.
            var parts = picker.CentreLabel!.Text.Split("; ");
            Assert.Equal(41.94218f, float.Parse(parts[0], NumberStyles.Float, CultureInfo.CurrentCulture));
            Assert.Equal(-85.63249f, float.Parse(parts[1], NumberStyles.Float, CultureInfo.CurrentCulture));
            // The request keeps decimal points in all three cultures, although the label beside it
            // may not.
            Assert.Contains("center=41.94218,-85.63249&zoom=15&", picker.MapRequestUrls[0], StringComparison.Ordinal);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public async Task Searching_the_library_centres_the_map_on_it_and_offers_selection()
    {
        await using var world = await StartedAsync();
        var picker = world.Picker;
        await world.RunUntilAsync(() => picker.FinishedMapRequests > 0, "the map of the fix answered");
        // The same server is asked directly first, so the picker is compared with the server's
        // real answer and not with numbers copied into the test.
        var expected = await world.AskServerAsync("Three Rivers Public Library");
        Assert.Equal("OK", expected.Status);

        world.Host.Type(picker.searchField, "Three Rivers Public Library");
        picker.StartSearch();
        // The end of the edit and the button press each run a search; both move the map to the same place.
        await world.RunUntilAsync(() => picker.FinishedSearches == 2, "both searches answered");
        // The searches finish before the maps they ask for, so a second wait is needed until as
        // many requests have finished as were made.
        await world.RunUntilAsync(() => picker.FinishedMapRequests == picker.MapRequestUrls.Count, "the maps arrived");

        Assert.Equal(2, picker.SearchRequestUrls.Count);
        Assert.All(picker.SearchRequestUrls, url => Assert.Equal(world.BaseUrl + "maps/api/place/textsearch/json?query=Three%20Rivers%20Public%20Library" + Bias + "&key=" + EscapedKey, url));
        Assert.Equal((float)expected.Latitude!.Value, picker.lastLatitude);
        Assert.Equal((float)expected.Longitude!.Value, picker.lastLongitude);
        // Compared after rounding to one decimal, so 41.94 counts as 41.9. This ties the server's
        // answer to the right town without fixing its exact digits.
        Assert.Equal(41.94, picker.lastLatitude, 1);
        Assert.Equal(-85.63, picker.lastLongitude, 1);
        Assert.StartsWith(world.BaseUrl + "maps/api/staticmap?center=" + Coordinates(picker.lastLatitude, picker.lastLongitude) + "&zoom=15&size=1080x1080&scale=2&key=",
            picker.MapRequestUrls[^1], StringComparison.Ordinal);
        Assert.True(picker.selectLocationButton.SceneObject.ActiveSelf);
        // The marker was set for the fix and again for the searches, yet only one may exist.
        Assert.Single(world.Host.Runtime.FindAllComponents<Engine.UI.Image>(includeInactive: true), i => i.SceneObject.Name == "MapMarker");
        Assert.Null(Notice(picker));
    }

    /// <summary>The search notice's text while its box is shown, else null.</summary>
    private static string? Notice(LocationPicker picker)
        => picker.SearchNoticeLabel!.SceneObject.Parent!.ActiveInHierarchy ? picker.SearchNoticeLabel.Text : null;

    /// <summary>
    /// Columns are the case's name, the HTTP status, the body and the notice expected. A body of
    /// status 200 that is no usable answer counts as unreadable; status 500 counts as unreachable
    /// even though its body is valid JSON; a readable refusal is quoted with its status, and an
    /// empty result names the text searched for.
    /// </summary>
    public static TheoryData<string, int, string, string> BrokenAnswers => new()
    {
        { "not JSON", 200, "<html>Service Unavailable</html>", PlaceSearchNotice.Unreadable },
        { "cut off", 200, "{\"status\": \"OK\", \"results\": [{\"geometry\": {\"loc", PlaceSearchNotice.Unreadable },
        { "OK without a position", 200, "{\"status\": \"OK\", \"results\": [{\"name\": \"x\", \"geometry\": {}}]}", PlaceSearchNotice.Unreadable },
        { "position as text", 200, "{\"status\": \"OK\", \"results\": [{\"geometry\": {\"location\": {\"lat\": \"north\", \"lng\": 1}}}]}", PlaceSearchNotice.Unreadable },
        { "no status", 200, "{\"results\": []}", PlaceSearchNotice.Unreadable },
        { "a JSON array", 200, "[1, 2, 3]", PlaceSearchNotice.Unreadable },
        { "server error", 500, "{}", PlaceSearchNotice.Unreachable },
        { "refused key", 200, "{\"status\": \"REQUEST_DENIED\", \"results\": []}", "The place search failed: the maps service answered REQUEST_DENIED." },
        { "no match", 200, "{\"status\": \"ZERO_RESULTS\", \"results\": []}", "No place found for \"Three Rivers\"." },
    };

    [Theory]
    [MemberData(nameof(BrokenAnswers))]
    public async Task A_search_that_moves_nothing_says_why_on_the_screen_and_a_later_good_one_clears_it(string why, int status, string body, string notice)
    {
        await using var broken = await FixedAnswerServer.StartAsync();
        broken.StatusCode = status;
        broken.Body = body;
        await using var world = await StartedAsync();
        var picker = world.Picker;
        await world.RunUntilAsync(() => picker.FinishedMapRequests > 0, "the map of the fix answered");
        Assert.Null(Notice(picker));

        // Switched only after the map of the fix has come from the good server, so the broken one
        // receives nothing but the search.
        picker.MapsBaseUrl = broken.BaseUrl;
        await world.SearchAsync("Three Rivers");

        Assert.Equal(notice, Notice(picker));
        // A failed search leaves the centre at the fix and selection hidden, so the user cannot
        // choose a place that was not found.
        Assert.Equal((10.5f, 76.25f), (picker.lastLatitude, picker.lastLongitude));
        Assert.False(picker.selectLocationButton.SceneObject.ActiveSelf);
        // Looks at the text visible on the whole screen, so a label that holds the notice but is
        // hidden would not pass.
        Assert.True(ScreenText.Visible(world.Host.Runtime).Contains(notice), why);

        // Back to the good server: the next search succeeds and must take the old notice away.
        picker.MapsBaseUrl = world.BaseUrl;
        await world.SearchAsync("Three Rivers Public Library");
        Assert.Null(Notice(picker));
    }

    [Theory]
    [InlineData("")]
    [InlineData(LocationPicker.PlaceholderKey)]
    public async Task Without_a_configured_key_no_key_is_sent(string appKey)
    {
        await using var hosted = await FixedAnswerServer.StartAsync();
        hosted.Body = "{\"status\": \"ZERO_RESULTS\", \"results\": []}";
        await using var world = await MapsWorld.CreateAsync(appKey: appKey);
        world.Start(BuildList.LocationPicker);
        var picker = world.Picker;
        // Both rows end here: an empty key in the app's settings leaves the picker with the
        // placeholder, just as the placeholder itself does.
        Assert.Equal(LocationPicker.PlaceholderKey, picker.apiKey);
        await world.RunUntilAsync(() => picker.FinishedMapRequests > 0, "the map of the fix answered");
        picker.MapsBaseUrl = hosted.BaseUrl;
        await world.SearchAsync("Three Rivers");

        // Equality on the whole address shows that it stops after scale=2, with no key parameter
        // at all, not even an empty one.
        Assert.Equal(world.BaseUrl + "maps/api/staticmap?center=10.5,76.25&zoom=15&size=1080x1080&scale=2", picker.MapRequestUrls[0]);
        // The search carries the fix as its bias, and no key.
        const string search = "maps/api/place/textsearch/json?query=Three%20Rivers&location=10.5,76.25&radius=50000";
        Assert.Equal(hosted.BaseUrl + search, Assert.Single(picker.SearchRequestUrls));
        // The server's own record of the request, which starts at the path, confirms that what was
        // sent is what the picker listed.
        Assert.Equal("/" + search, Assert.Single(hosted.Requests));
    }

    /// <summary>
    /// The third column is the key the server demands. Only the last row sets it: that search would
    /// succeed with the right key, so the refusal alone is what stops it.
    /// </summary>
    public static TheoryData<string, string, string?> UnusableSearches => new()
    {
        { "no match", "Qxzvwq Jjkqpt Zzyx", null },
        { "5,000 characters", new string('a', 5000), null },
        { "control characters", "Three Rivers\u0001\u0007 Library", null },
        { "NUL", "Three\0Rivers", null },
        { "only spaces", "   ", null },
        { "rejected key", "Three Rivers Public Library", "another-key" },
    };

    [Theory]
    [MemberData(nameof(UnusableSearches))]
    public async Task A_search_answered_with_another_status_logs_not_found_and_leaves_the_map(string why, string query, string? requiredKey)
    {
        await using var world = await StartedAsync(requiredKey: requiredKey);
        var picker = world.Picker;
        await world.RunUntilAsync(() => picker.FinishedMapRequests > 0, "the map of the fix answered");
        var requests = picker.MapRequestUrls.Count;
        // Asked directly so that the test knows the server really answers with something other
        // than OK; otherwise "Location not found" would prove nothing.
        var expected = await world.AskServerAsync(query);

        await world.SearchAsync(query);

        Assert.NotEqual("OK", expected.Status);
        Assert.Contains(expected.Status, new[] { "ZERO_RESULTS", "INVALID_REQUEST", "REQUEST_DENIED" });
        Assert.True(world.Host.Logs.Contains(LogLevel.Info, "Location not found"), why);
        // Measured against the count before the search: a place that was not found must not cause
        // a new map.
        Assert.Equal(requests, picker.MapRequestUrls.Count);
        Assert.Equal((10.5f, 76.25f), (picker.lastLatitude, picker.lastLongitude));
        Assert.False(picker.selectLocationButton.SceneObject.ActiveSelf);
        // The text goes out complete and escaped, neither trimmed nor cut: three blanks become
        // %20%20%20, a NUL becomes %00, and all 5,000 letters are sent.
        Assert.Equal(world.BaseUrl + "maps/api/place/textsearch/json?query=" + Uri.EscapeDataString(query) + Bias + "&key=" + EscapedKey, Assert.Single(picker.SearchRequestUrls));
        // Both spellings of the key are searched for in everything written, since a refused
        // request is where an address could easily slip into a message.
        Assert.DoesNotContain(world.EverythingWritten, text => text.Contains(MapsWorld.Key, StringComparison.Ordinal) || text.Contains(EscapedKey, StringComparison.Ordinal));
    }

    /// <summary>
    /// Escaping works on UTF-8 bytes, so é becomes %C3%A9. The signs &amp;, + and # must be escaped
    /// too: bare, they would start a new parameter, could be read as a blank, or would cut off the
    /// rest of the address. An empty text leaves an empty value.
    /// </summary>
    [Theory]
    [InlineData("Three Rivers Public Library", "Three%20Rivers%20Public%20Library")]
    [InlineData("café & bar/ü?", "caf%C3%A9%20%26%20bar%2F%C3%BC%3F")]
    [InlineData("a+b=c#d", "a%2Bb%3Dc%23d")]
    [InlineData("", "")]
    public async Task The_search_request_escapes_the_text_as_a_query_value(string query, string escaped)
    {
        await using var world = await StartedAsync();
        // The address carries the location bias only once the device's position is known, so
        // building it earlier would not give the expected text.
        await world.RunUntilAsync(() => world.Picker.DevicePosition is not null, "the fix is known");
        Assert.Equal(world.BaseUrl + "maps/api/place/textsearch/json?query=" + escaped + Bias + "&key=" + EscapedKey, world.Picker.SearchRequestUrl(query));
    }

    [Fact]
    public async Task A_refused_map_is_logged_without_the_key_and_the_old_picture_stays()
    {
        await using var world = await StartedAsync(requiredKey: "another-key");
        var picker = world.Picker;
        await world.RunUntilAsync(() => picker.FinishedMapRequests > 0, "the map of the fix answered");

        // No picture had been shown before the refusal, so the display keeps its empty state and
        // stays disabled.
        Assert.Null(picker.mapDisplay.Texture);
        Assert.False(picker.mapDisplay.Enabled);
        // The logged error names the HTTP status, 403, which tells a refusal from a network
        // failure.
        Assert.Contains(world.Host.Logs.MessagesAt(LogLevel.Error), m => m.StartsWith("Error: ", StringComparison.Ordinal) && m.Contains("403", StringComparison.Ordinal));
        // The shown centre and the marker changed before the answer came.
        Assert.Equal((10.5f, 76.25f), (picker.lastLatitude, picker.lastLongitude));
        Assert.NotNull(picker.mapMarker);
        Assert.DoesNotContain(world.EverythingWritten, text => text.Contains(MapsWorld.Key, StringComparison.Ordinal) || text.Contains(EscapedKey, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Selecting_after_a_fix_chooses_the_fix_and_after_two_searches_the_second()
    {
        await using var world = await StartedAsync();
        var picker = world.Picker;
        await world.RunUntilAsync(() => picker.FinishedMapRequests > 0, "the map of the fix answered");
        // Called directly because the button is still hidden when there has been only a fix; the
        // method chooses the shown centre either way.
        picker.SelectLocation();
        Assert.Equal((10.5f, 76.25f), (picker.droplatitude, picker.droplongitude));
        Assert.Contains("Selected Location (Lat, Long): 10.5, 76.25", world.Host.Logs.Messages);

        await world.SearchAsync("Three Rivers Public Library");
        var first = (picker.lastLatitude, picker.lastLongitude);
        await world.SearchAsync("Chicago");
        var second = (picker.lastLatitude, picker.lastLongitude);
        // Needed for the last check to mean something: had the second search moved nothing, the
        // first place would pass as the second.
        Assert.NotEqual(first, second);
        world.Host.Tap(picker.selectLocationButton);
        // A second tap changes nothing, since selecting only copies the current centre.
        world.Host.Tap(picker.selectLocationButton);
        Assert.Equal(second, (picker.droplatitude, picker.droplongitude));
    }

    [Fact]
    public async Task One_finger_moves_the_picture_and_asks_for_nothing_while_the_centre_stays()
    {
        await using var world = await StartedAsync();
        var picker = world.Picker;
        await world.RunUntilAsync(() => picker.mapDisplay.Texture is not null, "the map of the fix is shown");
        var shown = picker.mapDisplay.Texture;
        var before = picker.MapRequestUrls.Count;
        // Counts real transfers, whereas the list of addresses counts what the screen asked for;
        // the two can differ when equal requests are joined.
        var transfers = world.Web.TransfersStarted;

        // The finger goes 100 to the right and from 1200 to 1100, which is up the screen. Anchored
        // positions grow upwards, so the picture ends at (100, 100) and not at (100, -100).
        world.Host.Drag(new Vector2(540, 1200), new Vector2(640, 1100), steps: 4);
        // Three frames after the finger has lifted would bring out a request made late.
        world.Host.RunFrames(3);

        Assert.Equal(new Vector2(100, 100), picker.mapDisplay.SceneObject.Layout.AnchoredPosition);
        Assert.Equal(before, picker.MapRequestUrls.Count);
        Assert.Equal(transfers, world.Web.TransfersStarted);
        // The very same texture object must still be shown, so not even an equal picture was
        // loaded again.
        Assert.Same(shown, picker.mapDisplay.Texture);
        Assert.Equal((10.5f, 76.25f), (picker.lastLatitude, picker.lastLongitude));
        // Dragging selects nothing; the chosen place remains at its starting value.
        Assert.Equal((0f, 0f), (picker.droplatitude, picker.droplongitude));
        Assert.Single(world.Host.Runtime.FindAllComponents<Engine.UI.Image>(includeInactive: true), i => i.SceneObject.Name == "MapMarker" && !i.IsDestroyed);
    }

    [Fact]
    public async Task A_drag_over_a_centre_whose_map_failed_asks_once_at_its_end()
    {
        // The server wants a different key, so the map of the fix is refused and there is no
        // picture for this centre.
        await using var world = await StartedAsync(requiredKey: "another key");
        var picker = world.Picker;
        await world.RunUntilAsync(() => picker.FinishedMapRequests > 0, "the refused map of the fix");
        var before = picker.MapRequestUrls.Count;

        // Six steps with a single request afterwards show that the drag itself asks for nothing
        // and only its end does.
        world.Host.Drag(new Vector2(540, 1200), new Vector2(640, 1100), steps: 6);

        Assert.Equal(before + 1, picker.MapRequestUrls.Count);
        // The repeated request has the same address as the first, because dragging moves the
        // picture and not the centre.
        Assert.Equal(picker.MapRequestUrls[0], picker.MapRequestUrls[^1]);
        Assert.Single(world.Host.Runtime.FindAllComponents<Engine.UI.Image>(includeInactive: true), i => i.SceneObject.Name == "MapMarker" && !i.IsDestroyed);
        // Lets the last request finish before the world is disposed of.
        await world.RunUntilAsync(() => picker.FinishedMapRequests == picker.MapRequestUrls.Count, "the drag's map answered");
    }

    [Fact]
    public async Task Search_pressed_while_the_field_is_being_edited_sends_one_request()
    {
        await using var world = await StartedAsync();
        var picker = world.Picker;
        await world.RunUntilAsync(() => picker.FinishedMapRequests > 0, "the map of the fix");
        // Taken after the first map is done, so that the sum below counts only what the search
        // causes.
        var transfers = world.Web.TransfersStarted;

        // Typing without Enter leaves the field focused: the press ends the edit (one search) and clicks (another).
        world.Host.Type(picker.searchField, "Chicago", pressEnter: false);
        world.Host.Tap(picker.searchButton);
        await world.RunUntilAsync(() => picker.FinishedSearches == 2, "both searches answered");
        await world.RunUntilAsync(() => picker.FinishedMapRequests >= picker.MapRequestUrls.Count, "the maps asked for arrived");

        Assert.Equal(2, picker.SearchRequestUrls.Count);
        // The two entries are equal, which is what allows one transfer to answer both.
        Assert.Equal(picker.SearchRequestUrls[0], picker.SearchRequestUrls[1]);
        // One search and one map of the place found went out, though the screen asked for each twice.
        Assert.Equal(transfers + 2, world.Web.TransfersStarted);
        Assert.True(picker.selectLocationButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public async Task Location_off_logs_once_and_asks_for_nothing()
    {
        // Switched off before the start, so the picker meets the disabled service at its first
        // look.
        await using var world = await StartedAsync(w => w.Location.IsEnabledByUser = false);
        world.Host.AdvanceSeconds(3);

        Assert.Contains("Location service is not enabled. Waiting for user to enable...", world.Host.Logs.Messages);
        Assert.Empty(world.Picker.MapRequestUrls);
        // The service is not even started while the user has it off.
        Assert.Equal(0, world.Location.StartCount);
    }

    /// <summary>
    /// False lets the service take 25 seconds to start, longer than the picker waits; true lets it
    /// fail after 3. Both must end in the same message.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_timeout_or_failure_logs_and_keeps_the_picture(bool fails)
    {
        await using var world = await StartedAsync(w =>
        {
            w.Location.InitializationSeconds = fails ? 3 : 25;
            w.Location.FailsAfterInitialization = fails;
        });
        // Past the picker's patience but short of the 25 seconds, so in the slow case no fix can
        // have arrived yet.
        world.Host.AdvanceSeconds(21);

        Assert.Contains("Unable to determine device location.", world.Host.Logs.Messages);
        Assert.Empty(world.Picker.MapRequestUrls);
        // The centre was never set, so it still has its starting value of zero.
        Assert.Equal((0f, 0f), (world.Picker.lastLatitude, world.Picker.lastLongitude));
    }

    [Fact]
    public async Task Dropping_here_opens_the_creation_form_with_the_chosen_place()
    {
        var previous = CultureInfo.CurrentCulture;
        // A culture with a decimal comma, so that a form text written in the user's culture would
        // show a comma and fail the comparison below.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            await using var world = await StartedAsync();
            var picker = world.Picker;
            await world.SearchAsync("Three Rivers Public Library");
            world.Host.Tap(picker.selectLocationButton);
            // The button is found by its object's name, after a place has been selected for it to
            // pass on.
            var dropHere = world.Host.Runtime.FindAllComponents<Engine.UI.Button>().Single(b => b.SceneObject.Name == "NewDropHere");
            world.Host.Tap(dropHere);
            await world.RunUntilAsync(() => world.Host.Runtime.FindAllComponents<GeoDrops.App.creation.ARLocationdrop>().Count == 1, "the creation form opened");
            world.Host.Frame();

            var form = world.Host.Runtime.FindAllComponents<GeoDrops.App.creation.ARLocationdrop>().Single();
            // Record texts are invariant whatever the user's culture.
            Assert.Equal(picker.droplatitude.ToString("R", CultureInfo.InvariantCulture), form.latitude.Text);
            Assert.Equal(picker.droplongitude.ToString("R", CultureInfo.InvariantCulture), form.longitude.Text);
            Assert.Equal("Three Rivers Public Library", form.location_name.Text);
            Assert.True(form.finallocationpanel.ActiveSelf);
            // The place was consumed when the form took it; were it still pending, the next drop
            // would get it as well.
            Assert.False(PickedPlace.For(world.Host.Runtime).HasPending);

            // Taken once: the next visit of the form starts without a place.
            world.Host.Runtime.Scenes.Load(BuildList.DropCreation);
            world.Host.RunFrames(3);
            var again = world.Host.Runtime.FindAllComponents<GeoDrops.App.creation.ARLocationdrop>(includeInactive: true).Single();
            // Rules out that the first form is simply found again, in which case the empty texts
            // below would say nothing about a new visit.
            Assert.NotSame(form, again);
            Assert.False(again.finallocationpanel.ActiveSelf);
            Assert.Equal("", again.latitude.Text);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public async Task A_search_carries_the_device_position_so_the_town_the_user_stands_in_wins_over_its_namesake()
    {
        // The device is put in the Michigan town itself, so that the bias, and not the name alone,
        // decides between places called alike.
        await using var world = await StartedAsync(w => (w.Location.Latitude, w.Location.Longitude) = (41.9439f, -85.6325f));
        var picker = world.Picker;
        await world.RunUntilAsync(() => picker.DevicePosition is not null, "the fix is known");

        await world.SearchAsync("Three Rivers");

        // The fragment pins the order as well: position, radius and then the key. Single also
        // shows that the search was sent once.
        Assert.Contains("&location=41.9439,-85.6325&radius=50000&key=", Assert.Single(picker.SearchRequestUrls), StringComparison.Ordinal);
        Assert.Equal(41.94, picker.lastLatitude, 1);
        Assert.Equal(-85.63, picker.lastLongitude, 1);
    }

    [Fact]
    public async Task The_device_position_after_a_search_is_handed_on_as_my_position_not_as_the_search()
    {
        await using var world = await StartedAsync();
        var picker = world.Picker;
        await world.SearchAsync("Three Rivers Public Library");
        // The library's position differs from the fix, so the wait cannot end before the refresh
        // has really moved the centre back.
        world.Host.Tap(picker.refreshButton);
        await world.RunUntilAsync(() => (picker.lastLatitude, picker.lastLongitude) == (10.5f, 76.25f), "the map is back on the device");
        world.Host.Tap(picker.selectLocationButton);
        var dropHere = world.Host.Runtime.FindAllComponents<Engine.UI.Button>().Single(b => b.SceneObject.Name == "NewDropHere");
        world.Host.Tap(dropHere);
        await world.RunUntilAsync(() => world.Host.Runtime.FindAllComponents<GeoDrops.App.creation.ARLocationdrop>().Count == 1, "the creation form opened");
        world.Host.Frame();

        var form = world.Host.Runtime.FindAllComponents<GeoDrops.App.creation.ARLocationdrop>().Single();
        // The name must change together with the numbers: keeping the library's name would label
        // the device's position with a place that is elsewhere.
        Assert.Equal(("My position", "10.5", "76.25"), (form.location_name.Text, form.latitude.Text, form.longitude.Text));
    }

    /// <summary>
    /// Writes a pair as the map request does, with points and without loss: 10.5 and 76.25 give
    /// "10.5,76.25" in all cultures.
    /// </summary>
    private static string Coordinates(float latitude, float longitude)
        => latitude.ToString("R", CultureInfo.InvariantCulture) + "," + longitude.ToString("R", CultureInfo.InvariantCulture);
}
