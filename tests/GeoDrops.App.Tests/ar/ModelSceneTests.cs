/*
 * Runs the model scene from opening to placement on the headless host and checks what the loader,
 * the instruction overlay and the two placers do along the way. The usual path creates a
 * ModelSceneWorld, uploads a generated model, opens the scene with the returned link and pumps
 * frames until the loader reports Finished; its results are read after that. The loaded template
 * goes from the loader to the centre placer, which spawns it where the screen centre meets a
 * plane, while the tap placer works from touches and reports through a static event. Broken files,
 * stalled servers and a wrong node name cover the paths on which nothing is placed.
 */
using System.Numerics;
using GeoDrops.App.ar;
using GeoDrops.App.ar.model;
using GeoDrops.App.scenes;
using GeoDrops.App.Tests.support;
using GeoDrops.Ar;

namespace GeoDrops.App.Tests.ar;

// The placers' events are class-wide, as the scene's design has them: these tests run one after another.
public class ModelSceneTests
{
    /// <summary>
    /// The fraction is cut, not rounded: 0.999 gives 99.9 and shows 99%, so 100% is kept for a
    /// finished download. The last row matters because so small a float prints in exponent form
    /// (1E-07), which would spoil a cut made on the text of the raw number.
    /// </summary>
    [Theory]
    [InlineData(0.573f, "57%")]
    [InlineData(0.5f, "50%")]
    [InlineData(1f, "100%")]
    [InlineData(0f, "0%")]
    [InlineData(0.999f, "99%")]
    [InlineData(0.0000001f, "0%")]
    public void The_percentage_is_the_fraction_times_100_cut_at_the_point(float fraction, string shown)
    {
        Assert.Equal(shown, LoadModels.PercentText(fraction));
    }

    [Fact]
    public async Task The_model_downloads_with_its_progress_and_the_template_named_in_the_scene_is_handed_to_the_centre_placer()
    {
        await using var world = await ModelSceneWorld.CreateAsync();
        var link = await world.ServeAsync(GlbModelWriter.Write(ModelShapes.DemoBeacon(180)));
        world.Open(link);
        var loader = world.Loader;
        // The two canvases take turns: the loading one is up from the start and the main one must
        // stay hidden until the model is there.
        Assert.False(loader.MainCanvas.ActiveSelf);
        Assert.True(loader.LoadingCanvas.ActiveSelf);

        // The wait condition doubles as a sampler. Each time it is evaluated it records the slider
        // and label as they stand, then answers, so the last pair is the one seen when Finished
        // turned true.
        var shown = new List<(float Slider, string Label)>();
        await world.RunUntilAsync(() =>
        {
            shown.Add((loader.ProgressSlider.Value, loader.PersentageText.Text));
            return loader.Finished;
        }, "the model is loaded");

        // Slider and label must agree in every sample, so the loader has to update them together;
        // a label lagging one frame behind would fail here.
        Assert.All(shown, s => Assert.Equal(LoadModels.PercentText(s.Slider), s.Label));
        // Comparing the samples with their own sorted copy shows that progress never runs
        // backwards. Repeated values pass.
        Assert.Equal(shown.Select(s => s.Slider).Order(), shown.Select(s => s.Slider));
        Assert.NotNull(loader.placementARObject);
        Assert.Equal(ModelShapes.DemoModelName, loader.placementARObject!.Name);
        // The placer holds the loader's own template instance, not a copy.
        Assert.Same(loader.placementARObject, world.CentrePlacer.placedPrefab);
        Assert.False(loader.LoadingCanvas.ActiveSelf);
        Assert.True(loader.MainCanvas.ActiveSelf);
        Assert.Contains("Success!!!", world.Logs);
    }

    [Fact]
    public async Task A_stalled_download_shows_where_it_stopped_then_says_so_and_offers_the_way_back()
    {
        var file = GlbModelWriter.Write(ModelShapes.DemoBeacon(32));
        // The cast drops the fraction of a byte, so one is added to keep the part sent above 57.3%
        // of the file. For 1,001 bytes the product is 573.573, the cut falls at 574, and 574/1,001
        // is 0.5734, which still shows as 57%.
        await using var server = new StallingServer(file, (int)(file.Length * 0.573) + 1);
        await using var world = await ModelSceneWorld.CreateAsync();
        world.Open(server.Url);
        var loader = world.Loader;
        // Let the first part arrive in real time before the virtual clock runs towards the stall limit.
        await world.RunUntilAsync(() => loader.Download!.Progress > 0.57f, "the first part has arrived");
        // The wait above watches the download object, not the screen, so one more frame lets the
        // loader carry the progress over to the slider and label.
        world.Host.Frame();
        Assert.Equal("57%", loader.PersentageText.Text);
        // Compared at two decimals, so the extra byte sent does not matter.
        Assert.Equal(0.573f, loader.ProgressSlider.Value, 2);

        await world.RunUntilAsync(() => loader.Finished, "the download is given up");

        // The message follows the word Error with no space between them, and the expected text has
        // to match that. The 20 seconds pass on the virtual clock, so the test does not sit
        // through them.
        Assert.Contains("Errorthe download stalled: no data for 20 seconds", world.Logs);
        Assert.Contains("Bundle Failed to Load", world.Logs);
        Assert.True(loader.LoadingCanvas.ActiveSelf);
        Assert.Equal("57%", loader.PersentageText.Text);
        Assert.Contains(world.World.VisibleTexts, t => t.Contains("stalled", StringComparison.Ordinal));
        Assert.Null(world.CentrePlacer.placedPrefab);
        // The tap goes through the button as a user's would, and a frame is run before the active
        // scene is read.
        world.Host.Tap(loader.backbtn!);
        world.Host.Frame();
        Assert.Equal(BuildList.Discovery, world.Host.Runtime.Scenes.Active?.BuildIndex);
    }

    /// <summary>
    /// Turns a file factory into a step that uploads the file and yields its link. The world is a
    /// parameter because none exists yet when the theory data is built, and the bytes are made only
    /// when the test runs.
    /// </summary>
    private static Func<ModelSceneWorld, Task<string>> Served(Func<byte[]> file) => world => world.ServeAsync(file());

    /// <summary>
    /// Each row holds a label that only tells the cases apart, a way to get the link, and a piece
    /// of the reason expected in the log and on screen. The 404 row writes a store URL by hand for
    /// a file never uploaded, with the slash in its name escaped as %2F; the last row gives an
    /// empty link, so there is nothing to request.
    /// </summary>
    public static TheoryData<string, Func<ModelSceneWorld, Task<string>>, string> BadDownloads => new()
    {
        { "truncated", Served(BadModels.Truncated), "truncated" },
        { "500 MB declared", Served(BadModels.Declares500Megabytes), "500 MB" },
        { "10 million vertices", Served(BadModels.TenMillionVertices), "more than the 2,000,000 allowed" },
        { "external file", Served(BadModels.ExternalBuffer), "outside the file" },
        { "not a GLB", Served(BadModels.NotAGlb), "not a binary glTF" },
        { "404", world => Task.FromResult(new Uri(world.World.Server.BaseUri, "v0/b/test-bucket/o/Models%2Fmissing.glb?alt=media").AbsoluteUri), "404" },
        { "no link configured", _ => Task.FromResult(""), "no model is configured for this screen" },
    };

    [Theory]
    [MemberData(nameof(BadDownloads))]
    public async Task A_bad_model_or_a_missing_one_keeps_the_loading_screen_with_the_reason_and_places_nothing(string _, Func<ModelSceneWorld, Task<string>> serve, string reason)
    {
        await using var world = await ModelSceneWorld.CreateAsync();
        var link = await serve(world);
        world.Open(link);
        await world.LoadedAsync();

        // Single both demands exactly one error line and returns it, so a failure reported twice
        // is caught before its wording is checked.
        var error = Assert.Single(world.Logs, l => l.StartsWith("Error", StringComparison.Ordinal));
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.Contains("Bundle Failed to Load", world.Logs);
        Assert.True(world.Loader.LoadingCanvas.ActiveSelf);
        Assert.False(world.Loader.MainCanvas.ActiveSelf);
        // Both conditions apply to the same text: the reason has to stand in the message the user
        // reads, not just somewhere on the screen.
        Assert.Contains(world.World.VisibleTexts, t => t.StartsWith("The model could not be loaded: ", StringComparison.Ordinal) && t.Contains(reason, StringComparison.Ordinal));
        Assert.Contains("Back", world.World.VisibleTexts);
        // Checking at once would prove little. Three more virtual seconds give the placer frames
        // in which it could still have spawned something.
        world.Host.AdvanceSeconds(3);
        Assert.Null(world.CentrePlacer.spawnedObject);
    }

    /// <summary>
    /// The file itself is valid, so the load runs to its end and Finished turns true; what fails is
    /// the lookup of the node by name, which leaves the template null and logs the name asked for.
    /// </summary>
    [Fact]
    public async Task A_model_without_the_named_template_places_nothing()
    {
        await using var world = await ModelSceneWorld.CreateAsync();
        world.Open(await world.ServeAsync(GlbModelWriter.Write(ModelShapes.DemoBeacon(16))), "NoSuchNode");
        await world.LoadedAsync();
        world.Host.AdvanceSeconds(3);

        Assert.Null(world.Loader.placementARObject);
        Assert.Null(world.CentrePlacer.spawnedObject);
        Assert.Contains("The model has no object named \"NoSuchNode\"", world.Logs);
    }

    [Fact]
    public async Task The_model_stands_on_the_floor_under_the_screen_centre_once_anchored_and_stays_when_the_device_moves()
    {
        await using var world = await ModelSceneWorld.CreateAsync();
        world.Open(await world.ServeAsync(GlbModelWriter.Write(ModelShapes.DemoBeacon(16))));
        await world.LoadedAsync();
        var placer = world.CentrePlacer;
        var ar = world.Ar;
        // A finished load is not yet a placed model: the placer also needs a plane under the
        // screen centre, so this is a separate wait.
        await world.RunUntilAsync(() => placer.spawnedObject is not null, "the model is placed");

        var placed = placer.spawnedObject!;
        var hits = new List<ArRaycastHit>();
        // Repeats the placer's raycast from the unmoved device to learn where the model should
        // stand. It still finds the floor although placing has switched the plane manager off.
        Assert.True(ar.RaycastManager.Raycast(ar.ScreenCentre, hits, TrackableType.PlaneWithinPolygon));
        Assert.Equal("floor", ar.PlaneManager.GetPlane(hits[0].TrackableId)!.SurfaceName);
        Assert.True(Vector3.Distance(hits[0].Pose.Position, placed.Transform.LocalPosition) < 1e-4f);
        Assert.NotNull(placed.GetComponentInChildren<ModelView>());
        Assert.Single(ar.AnchorManager.Anchors);
        Assert.False(ar.PlaneManager.Enabled);
        // The centre placer hides the planes already found as well as stopping the search for
        // more; the tap placer leaves them visible.
        Assert.All(ar.PlaneManager.Planes, p => Assert.False(p.Visual.Visible));
        Assert.False(placer.trackerdis!.ActiveSelf);

        var where = placed.Transform.LocalPosition;
        // Half a metre sideways and a new viewing angle send the centre ray elsewhere, so a placer
        // that kept following the screen centre would move the model or spawn another.
        ar.DevicePose = Pose.FromYawPitch(ar.DevicePose.Position + new Vector3(0.5f, 0, 0), 20, -40);
        world.Host.AdvanceSeconds(1);
        Assert.Same(placed, placer.spawnedObject);
        Assert.Equal(where, placed.Transform.LocalPosition);
        // The same instance in spawnedObject would not rule out a second copy elsewhere, so the
        // anchored objects in the whole runtime are counted too.
        Assert.Single(world.Host.Runtime.FindAllComponents<AnchoredObject>());
    }

    [Fact]
    public async Task With_planes_found_before_the_model_arrives_the_instructions_fade_and_the_model_is_placed_when_it_comes()
    {
        var file = GlbModelWriter.Write(ModelShapes.DemoBeacon(16));
        // Sends only the first 100 bytes, so the loader cannot deliver the model during this test.
        await using var server = new StallingServer(file, 100);
        await using var world = await ModelSceneWorld.CreateAsync();
        world.Open(server.Url);
        // Raises the stall limit out of reach, since the virtual clock runs on until the drop menu
        // shows and would otherwise make the loader give up. It has to follow Open, which brings
        // the loader into being.
        world.Loader.stallSeconds = 1e9;
        var dropmenu = world.Object("DropMenu");
        await world.RunUntilAsync(() => world.Instructions.GoalReached, "the drop menu is shown");
        Assert.True(dropmenu.ActiveSelf);
        Assert.Null(world.CentrePlacer.spawnedObject);

        // The model arrives late, through the placer's own door.
        world.CentrePlacer.UpdateModel(new ModelBundle(GlbModelReader.Read(file), "late").LoadAsset(ModelShapes.DemoModelName));
        // A single frame is enough, because the planes were found while the placer had no
        // template.
        world.Host.Frame();
        Assert.NotNull(world.CentrePlacer.spawnedObject);
    }

    [Fact]
    public async Task The_instructions_ask_to_scan_the_ground_fade_on_and_off_in_half_a_second_and_then_the_drop_menu_shows()
    {
        await using var world = await ModelSceneWorld.CreateAsync();
        world.Open(await world.ServeAsync(GlbModelWriter.Write(ModelShapes.DemoBeacon(16))));
        var overlay = world.Overlay;
        var ar = world.Ar;
        await world.RunUntilAsync(() => ar.Session.State == ArSessionState.Tracking, "the session tracks");
        Assert.Equal(InstructionOverlay.FindAPlaneText, overlay.InstructionText.Text);
        Assert.Equal("find-a-plane", overlay.Clip);
        Assert.True(ar.KeepScreenOn);

        var startedAt = world.Host.Time;
        // The fade is timed on the host's virtual clock, so the band from 0.45 to 0.55 seconds
        // allows for frame steps around the half second and does not depend on the machine's
        // speed.
        world.Host.RunUntil(() => overlay.Alpha >= 1, "the instructions are opaque", 120);
        Assert.InRange(world.Host.Time - startedAt, 0.45, 0.55);
        Assert.Contains(InstructionOverlay.FindAPlaneText, world.World.VisibleTexts);

        world.Host.RunUntil(() => ar.PlaneManager.Planes.Count > 0, "a plane is found", 600);
        // Timing starts at the frame in which the first plane is seen, since finding a plane is
        // what ends the scanning instruction.
        var fadeFrom = world.Host.Time;
        world.Host.RunUntil(() => overlay.FadeOffComplete, "the instructions have faded off", 120);
        Assert.InRange(world.Host.Time - fadeFrom, 0.45, 0.55);
        Assert.DoesNotContain(InstructionOverlay.FindAPlaneText, world.World.VisibleTexts);
        // The overlay finishes fading first and the UIManager acts on it afterwards, so the goal
        // and the drop menu are checked one frame later.
        world.Host.Frame();
        Assert.True(world.Instructions.GoalReached);
        Assert.True(world.Object("DropMenu").ActiveSelf);
    }

    [Fact]
    public void Fading_does_nothing_while_the_video_view_has_no_clip()
    {
        var host = new Engine.Hosting.HeadlessHost();
        host.Runtime.Scenes.Register(0, "Overlay", ctx =>
        {
            var obj = ctx.Runtime.CreateObject("Overlay");
            var video = obj.CreateChild("Video").AddComponent(new Engine.UI.RawImage());
            var text = obj.CreateChild("Text").AddComponent(new Engine.UI.TextLabel());
            obj.AddComponent(new InstructionOverlay { VideoView = video, InstructionText = text });
        });
        host.Start(0);
        var overlay = host.Runtime.FindComponent<InstructionOverlay>()!;
        overlay.FadeOffCurrentUI();
        // One second is twice the length of a fade, so a fade that had wrongly started would be
        // complete by now.
        host.AdvanceSeconds(1);
        Assert.False(overlay.FadeOffComplete);
    }

    [Fact]
    public async Task The_tap_placer_places_the_shipped_pin_where_a_new_touch_meets_a_plane_and_only_once()
    {
        await using var world = await ModelSceneWorld.CreateAsync();
        // No model to fetch: the centre placer stays empty and the floor is free for the tap placer.
        world.Open("");
        // An empty link ends in a failed load, which leaves the loading canvas up. Swapping the
        // canvases by hand gives the state that a successful load would leave.
        world.Loader.LoadingCanvas.SetActive(false);
        world.Loader.MainCanvas.SetActive(true);
        var ar = world.Ar;
        var tap = world.TapPlacer;
        var raised = 0;
        void Count() => raised++;
        // The event is static and outlives the scene, so the handler must come off in the finally
        // block; otherwise later placements would go on calling it.
        placedobjectonplanefromfbx.OnObjectPlaced += Count;
        try
        {
            world.Host.RunUntil(() => ar.PlaneManager.Planes.Count > 0, "a plane is found", 600);
            world.Host.AdvanceSeconds(1);

            // Looking up at the plain ceiling, which is never found: a tap there meets no plane.
            var standing = ar.DevicePose;
            ar.DevicePose = Pose.FromYawPitch(standing.Position, 0, 70);
            world.Host.Frame();
            world.Host.TapAt(ar.ScreenCentre);
            Assert.Null(tap.spawnedObject);
            Assert.Equal(0, raised);
            ar.DevicePose = standing;
            world.Host.Frame();

            var point = new Vector2(ar.ScreenCentre.X - 80, ar.ScreenCentre.Y + 300);
            var hits = new List<ArRaycastHit>();
            // Establishes before the tap that this point meets a plane, and where, so a missing
            // pin can only come from the placer.
            Assert.True(ar.RaycastManager.Raycast(point, hits, TrackableType.PlaneWithinPolygon));
            world.Host.TapAt(point);
            var pin = tap.spawnedObject;
            Assert.NotNull(pin);
            Assert.Equal(ModelShapes.ShippedModelName, pin!.Name);
            Assert.True(Vector3.Distance(hits[0].Pose.Position, pin.Transform.LocalPosition) < 1e-4f);
            // Unlike the centre placer, this one makes no anchor and leaves the found planes
            // visible, though it too stops the plane manager.
            Assert.Empty(ar.AnchorManager.Anchors);
            Assert.False(ar.PlaneManager.Enabled);
            Assert.All(ar.PlaneManager.Planes, p => Assert.True(p.Visual.Visible));
            Assert.Equal(1, raised);

            // A drag begins once and then moves for 20 frames: only its beginning counts, and places nothing new.
            world.Host.Drag(point + new Vector2(60, 0), point + new Vector2(60, 80), 20);
            // The event is raised for a touch that begins on a plane even when the pin already
            // exists, hence two. Had the 20 moves counted as well, the number would be far higher.
            Assert.Equal(2, raised);
            Assert.Same(pin, tap.spawnedObject);
            Assert.Single(world.Host.Runtime.FindAllComponents<ModelView>().Select(v => v.SceneObject).Where(o => o.Path.StartsWith(ModelShapes.ShippedModelName, StringComparison.Ordinal)).Select(o => o.Path.Split('/')[0]).Distinct());
        }
        finally
        {
            placedobjectonplanefromfbx.OnObjectPlaced -= Count;
        }
    }

    [Fact]
    public async Task The_menu_buttons_open_and_close_the_description_and_the_tap_hint()
    {
        await using var world = await ModelSceneWorld.CreateAsync();
        world.Open("");
        world.Loader.LoadingCanvas.SetActive(false);
        world.Loader.MainCanvas.SetActive(true);
        // The drop menu normally appears once the instructions have faded; it is switched on
        // directly so that the test need not find a plane first.
        world.Object("DropMenu").SetActive(true);
        world.Host.Frame();
        var description = world.Object("DescriptionPanel");
        var hint = world.Object("TapHintPanel");

        world.Host.Tap(world.Object("DescriptionButton"));
        Assert.True(description.ActiveSelf);
        world.Host.Tap(world.Object("DescriptionButton"));
        Assert.False(description.ActiveSelf);
        world.Host.Tap(world.Object("PlaceOwnButton"));
        Assert.True(hint.ActiveSelf);
        Assert.Contains(InstructionOverlay.TapToPlaceText, world.World.VisibleTexts);
        world.Host.Tap(world.Object("PlaceOwnButton"));
        Assert.False(hint.ActiveSelf);

        // Neither opener has been given a panel here, so these two calls pass simply by returning
        // without an exception.
        new discrptionOpener().PanelOpener();
        new objectactivator().PanelOpener();
    }

    [Fact]
    public async Task The_back_button_releases_the_template_but_leaves_the_placed_model()
    {
        await using var world = await ModelSceneWorld.CreateAsync();
        world.Open(await world.ServeAsync(GlbModelWriter.Write(ModelShapes.DemoBeacon(16))));
        await world.LoadedAsync();
        await world.RunUntilAsync(() => world.CentrePlacer.spawnedObject is not null, "the model is placed");
        var loader = world.Loader;
        var placer = world.CentrePlacer;
        var placed = placer.spawnedObject!;

        // Raises the click event directly and runs no frame afterwards, so the checks see what the
        // handler does at once: loader and placer both let go of the template, and the spawned
        // copy is left alone.
        loader.backbtn!.OnClick.Invoke();

        Assert.Null(loader.placementARObject);
        Assert.Null(placer.placedPrefab);
        Assert.False(placed.IsDestroyed);
    }

    [Fact]
    public async Task A_tap_on_a_button_works_the_button_and_places_no_pin_behind_it()
    {
        await using var world = await ModelSceneWorld.CreateAsync();
        world.Open("");
        world.Loader.LoadingCanvas.SetActive(false);
        world.Loader.MainCanvas.SetActive(true);
        world.Object("DropMenu").SetActive(true);
        world.Host.RunUntil(() => world.Ar.PlaneManager.Planes.Count > 0, "a plane is found", 600);
        world.Host.AdvanceSeconds(2);
        // Brings the layout up to date before the button's screen rectangle is read.
        world.Host.Runtime.ArrangeLayouts();
        var button = world.Object("DescriptionButton");
        var hits = new List<ArRaycastHit>();
        // There must be a plane behind the button; without one, the absence of a pin would say
        // nothing about the button having taken the tap.
        Assert.True(world.Ar.RaycastManager.Raycast(button.Layout.ScreenRect.Centre, hits, TrackableType.PlaneWithinPolygon));

        world.Host.Tap(button);

        Assert.True(world.Object("DescriptionPanel").ActiveSelf);
        Assert.Null(world.TapPlacer.spawnedObject);
    }
}
