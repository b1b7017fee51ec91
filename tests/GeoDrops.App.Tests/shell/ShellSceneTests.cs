/*
 * Runs the discovery scene and its neighbours in a headless host and drives them by taps and keys,
 * to check the tutorial, the torch button, the list and AR switch, and the scene menu. Most tests
 * start through StartDiscovery, act on components looked up in the running scene, and advance
 * frames before asserting. Preferences live in a file inside a temporary folder, so a test can
 * open a second JsonFilePreferences on the same path to see what really reached the disk. Restart
 * reloads the scene within the same host, after which components must be looked up again.
 */
using GeoDrops.App.platform;
using GeoDrops.App.scenes;
using GeoDrops.App.shell;
using GeoDrops.App.Tests.support;
using GeoDrops.Engine.Hosting;
using GeoDrops.Engine.Input;
using GeoDrops.Engine.Platform;
using GeoDrops.Engine.Preferences;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.Tests.shell;

public sealed class ShellSceneTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has its own folder
    /// and starts without stored preferences.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("geodrops-shell-").FullName;

    private string PreferencesPath => Path.Combine(_folder, "preferences.json");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Starts scene 0 with a desktop identity, no native bridge and file preferences unless the
    /// caller passes others. The services are registered before Start because the scene's
    /// components may ask for them as soon as they come up. The extra frame lets the first update
    /// and layout happen before a test looks at the result.
    /// </summary>
    private HeadlessHost StartDiscovery(IPlatformIdentity? platform = null, INativeBridge? bridge = null, IPreferences? preferences = null)
    {
        var host = new HeadlessHost(new HeadlessOptions { Preferences = preferences ?? new JsonFilePreferences(PreferencesPath) });
        host.Runtime.Services.Register(platform ?? PlatformIdentity.Desktop);
        host.Runtime.Services.Register(bridge ?? new NoNativeBridge());
        BuildList.RegisterAll(host.Runtime);
        host.Start(BuildList.Discovery);
        host.Frame();
        return host;
    }

    /// <summary>
    /// Inactive objects are included so that the manager is found whatever the tutorial's
    /// visibility; Single fails if the scene holds none or more than one.
    /// </summary>
    private static TutorialManager Tutorial(HeadlessHost host) => host.Runtime.FindAllComponents<TutorialManager>(includeInactive: true).Single();

    /// <summary>
    /// Gives the index of the one page switched on and fails if none or several are. It reads
    /// ActiveSelf, the page's own switch, so a hidden panel around the pages does not affect the
    /// answer.
    /// </summary>
    private static int VisiblePage(TutorialManager tutorial)
    {
        var visible = tutorial.instructions.Select((page, i) => (page, i)).Where(t => t.page.ActiveSelf).Select(t => t.i).ToArray();
        return Assert.Single(visible);
    }

    /// <summary>
    /// Reloads discovery to imitate a later start with the same preferences. The active build index
    /// is 0 both before and after, so only a load count above the one noted beforehand shows that
    /// the reload has happened.
    /// </summary>
    private static void Restart(HeadlessHost host)
    {
        var loads = host.Runtime.Scenes.LoadCount;
        host.Runtime.Scenes.Load(BuildList.Discovery);
        host.RunUntil(() => host.Runtime.Scenes.LoadCount > loads, "scene 0 reloaded");
        host.Frame();
    }

    [Fact]
    public void First_start_shows_page_zero_and_stores_the_key_before_any_click()
    {
        var host = StartDiscovery();
        var tutorial = Tutorial(host);

        Assert.True(tutorial.tutorialPanel.ActiveInHierarchy);
        Assert.Equal(0, VisiblePage(tutorial));
        Assert.True(tutorial.nextButton.SceneObject.ActiveInHierarchy);
        // Close is not offered on the first page; it appears once Next has been tapped as many
        // times as there are pages.
        Assert.False(tutorial.closeButton.SceneObject.ActiveInHierarchy);
        // Read back from disk: the key was saved at start, not merely set in memory.
        var stored = new JsonFilePreferences(PreferencesPath);
        Assert.True(stored.HasKey("TutorialShown"));
        Assert.Equal(1, stored.GetInt("TutorialShown"));
    }

    [Fact]
    public void Next_steps_through_the_pages_then_offers_close_with_the_last_page_still_shown()
    {
        var host = StartDiscovery();
        var tutorial = Tutorial(host);
        var pages = tutorial.instructions.Length;

        // With three pages, taps one and two show pages 1 and 2 with Next still on; the third tap,
        // after the loop, changes the buttons instead of the page.
        for (var expected = 1; expected < pages; expected++)
        {
            host.Tap(tutorial.nextButton);
            Assert.Equal(expected, VisiblePage(tutorial));
            Assert.True(tutorial.nextButton.SceneObject.ActiveSelf);
        }
        host.Tap(tutorial.nextButton);

        Assert.False(tutorial.nextButton.SceneObject.ActiveSelf);
        Assert.True(tutorial.closeButton.SceneObject.ActiveInHierarchy);
        Assert.Equal(pages - 1, VisiblePage(tutorial));
        // The index ends one past the last page, so it must not be used to look up a page once
        // Close is on offer.
        Assert.Equal(pages, tutorial.currentInstructionIndex);
    }

    [Fact]
    public void Closing_removes_the_key_so_the_next_start_shows_the_tutorial_again()
    {
        var host = StartDiscovery();
        var tutorial = Tutorial(host);
        // One tap per page is needed: the first taps reach the last page and the final one brings
        // up the close button tapped below.
        for (var i = 0; i < tutorial.instructions.Length; i++)
        {
            host.Tap(tutorial.nextButton);
        }
        host.Tap(tutorial.closeButton);

        Assert.False(tutorial.tutorialPanel.ActiveSelf);
        Assert.False(new JsonFilePreferences(PreferencesPath).HasKey("TutorialShown"));

        Restart(host);
        var again = Tutorial(host);
        // A different instance proves that the scene was rebuilt, so the checks below do not look
        // at leftovers of the old one.
        Assert.NotSame(tutorial, again);
        Assert.True(again.tutorialPanel.ActiveInHierarchy);
        Assert.Equal(0, VisiblePage(again));
    }

    [Fact]
    public void Dont_show_this_again_keeps_its_own_preference_across_restarts_until_it_is_unticked_from_the_help_button()
    {
        var host = StartDiscovery();
        var tutorial = Tutorial(host);
        var choice = tutorial.neverShowToggle!;
        Assert.True(choice.SceneObject.ActiveInHierarchy);
        Assert.Equal(TutorialManager.NeverShowText, choice.SceneObject.GetComponentInChildren<TextLabel>()!.Text);
        Assert.False(choice.IsOn);

        // The tick is made before closing, and the tutorial is left from page 0 by the close-now
        // button, without stepping through the pages.
        host.Tap(choice);
        host.Tap(host.Runtime.Find("CloseNowButton")!.GetComponent<Button>()!);

        Assert.False(tutorial.tutorialPanel.ActiveSelf);
        var stored = new JsonFilePreferences(PreferencesPath);
        Assert.True(stored.HasKey(TutorialManager.NeverShowKey));
        // The given key keeps its own rule: closing removes it.
        Assert.False(stored.HasKey("TutorialShown"));
        // Two restarts, because a choice that was used up by the first one would pass a single
        // check.
        for (var visit = 0; visit < 2; visit++)
        {
            Restart(host);
            Assert.False(Tutorial(host).tutorialPanel.ActiveSelf);
        }

        // The help button opens the panel even though the choice is stored, and the toggle must
        // show that stored choice. Unticking it and closing removes the key, so the following
        // restart shows the tutorial again.
        host.Tap(host.Runtime.Find("HelpButton")!.GetComponent<Button>()!);
        var again = Tutorial(host);
        Assert.True(again.tutorialPanel.ActiveInHierarchy);
        Assert.True(again.neverShowToggle!.IsOn);
        host.Tap(again.neverShowToggle);
        host.Tap(host.Runtime.Find("CloseNowButton")!.GetComponent<Button>()!);
        Assert.False(new JsonFilePreferences(PreferencesPath).HasKey(TutorialManager.NeverShowKey));
        Restart(host);
        Assert.True(Tutorial(host).tutorialPanel.ActiveInHierarchy);
    }

    [Fact]
    public void Escape_closes_the_tutorial_from_any_page_as_its_close_button_does()
    {
        var host = StartDiscovery();
        var tutorial = Tutorial(host);
        // One step forward puts the tutorial on a middle page, where the close button has not been
        // offered yet.
        host.Tap(tutorial.nextButton);

        host.SendKeys(new KeyboardEvent(null, EditKey.Escape));
        host.Frame();

        Assert.False(tutorial.tutorialPanel.ActiveSelf);
        Assert.False(new JsonFilePreferences(PreferencesPath).HasKey("TutorialShown"));
        // Escape while it is closed does nothing to the preferences.
        host.Runtime.Preferences.SetInt("TutorialShown", 1);
        // The first Escape removed the key, so it was set again by hand; a closed tutorial that
        // still reacted would delete it and fail the check below.
        host.SendKeys(new KeyboardEvent(null, EditKey.Escape));
        host.Frame();
        Assert.True(host.Runtime.Preferences.HasKey("TutorialShown"));
    }

    [Fact]
    public void Leaving_without_closing_keeps_the_tutorial_hidden_at_later_starts()
    {
        var host = StartDiscovery();
        // The first start stored the key, and nothing closed the tutorial to remove it, so the
        // reload finds it and keeps the panel hidden.
        Restart(host);

        Assert.False(Tutorial(host).tutorialPanel.ActiveSelf);

        // Reopening from the help button starts over at page 0 and leaves the key alone.
        var help = host.Runtime.Find("HelpButton")!.GetComponent<Button>()!;
        host.Tap(help);
        var tutorial = Tutorial(host);
        Assert.True(tutorial.tutorialPanel.ActiveInHierarchy);
        Assert.Equal(0, VisiblePage(tutorial));
        Assert.True(host.Runtime.Preferences.HasKey("TutorialShown"));
    }

    [Fact]
    public void Reopened_after_a_close_next_and_got_it_are_separate_buttons_and_next_steps_on()
    {
        var host = StartDiscovery();
        var tutorial = Tutorial(host);
        for (var i = 0; i < tutorial.instructions.Length; i++)
        {
            host.Tap(tutorial.nextButton);
        }
        host.Tap(tutorial.closeButton);
        Assert.False(tutorial.tutorialPanel.ActiveSelf);

        host.Tap(host.Runtime.Find("HelpButton")!);
        // Next and Close are both visible from here on, unlike on a first start, which is why
        // their rectangles are compared.
        Assert.True(tutorial.closeButton.SceneObject.ActiveInHierarchy, "the close button stays on offer after a reopen");
        var next = tutorial.nextButton.SceneObject.Layout.ScreenRect;
        var close = tutorial.closeButton.SceneObject.Layout.ScreenRect;
        // Two rectangles overlap only if their spans cross on both axes. The comparisons are
        // strict, so buttons that merely share an edge pass.
        Assert.False(next.X < close.XMax && close.X < next.XMax && next.Y < close.YMax && close.Y < next.YMax, $"Next {next} overlaps Got it {close}");

        host.Tap(tutorial.nextButton);

        Assert.True(tutorial.tutorialPanel.ActiveSelf);
        // Page 1 after one tap shows that the reopened tutorial had gone back to page 0 instead of
        // staying on its last page.
        Assert.Equal(1, VisiblePage(tutorial));
    }

    public static TheoryData<string> UnsavableStores => ["file store under a file", "store that throws"];

    [Theory]
    [MemberData(nameof(UnsavableStores))]
    public void Preferences_that_cannot_be_saved_leave_the_tutorial_working_and_say_so(string kind)
    {
        // An ordinary file stands where the preferences path needs a folder, so the file store
        // cannot create its file below it.
        var blocker = Path.Combine(_folder, "not-a-folder");
        File.WriteAllText(blocker, "");
        var log = new GeoDrops.Engine.Logging.MemoryLogSink();
        var logger = new GeoDrops.Engine.Logging.Logger();
        logger.AddSink(log);
        // The two stores fail differently: one throws from Save into its caller, the other is
        // given a logger for its own failure.
        IPreferences preferences = kind == "store that throws"
            ? new UnsavablePreferences()
            : new JsonFilePreferences(Path.Combine(blocker, "preferences.json"), logger);

        var host = StartDiscovery(preferences: preferences);
        var tutorial = Tutorial(host);
        Assert.True(tutorial.tutorialPanel.ActiveInHierarchy);
        host.Tap(tutorial.nextButton);
        Assert.Equal(1, VisiblePage(tutorial));
        // Counting starts at 1 because one tap was already made above; together they make one tap
        // per page, which brings up the close button.
        for (var i = 1; i < tutorial.instructions.Length; i++)
        {
            host.Tap(tutorial.nextButton);
        }
        host.Tap(tutorial.closeButton);

        Assert.False(tutorial.tutorialPanel.ActiveSelf);
        // Depending on which store failed, the message may be in the logger made here or in the
        // host's log, so both are searched.
        var errors = log.MessagesAt(GeoDrops.Engine.Logging.LogLevel.Error).Concat(host.Logs.MessagesAt(GeoDrops.Engine.Logging.LogLevel.Error)).ToList();
        Assert.Contains(errors, m => m.Contains("could not be saved", StringComparison.Ordinal));
    }

    /// <summary>
    /// Keeps values in memory, so reading, setting and deleting work as usual and Save is the only
    /// call that fails.
    /// </summary>
    private sealed class UnsavablePreferences : IPreferences
    {
        private readonly MemoryPreferences _values = new();

        public bool HasKey(string key) => _values.HasKey(key);

        public int GetInt(string key, int defaultValue = 0) => _values.GetInt(key, defaultValue);

        public void SetInt(string key, int value) => _values.SetInt(key, value);

        public string GetString(string key, string defaultValue = "") => _values.GetString(key, defaultValue);

        public void SetString(string key, string value) => _values.SetString(key, value);

        public void DeleteKey(string key) => _values.DeleteKey(key);

        public void Save() => throw new IOException("No space left on device");
    }

    [Fact]
    public void Torch_cannot_be_pressed_off_android()
    {
        var host = StartDiscovery();
        CloseTutorial(host);
        var torch = host.Runtime.FindAllComponents<FlashlightController>().Single();

        // All three signs are checked: the button is not interactable, no camera service was
        // obtained, and no click handler was attached that a tap could reach.
        Assert.False(torch.flashlightButton.Interactable);
        Assert.Null(torch.cameraManager);
        Assert.Equal(0, torch.flashlightButton.OnClick.ListenerCount);
    }

    [Fact]
    public void Torch_on_android_flips_on_then_off_through_the_camera_service()
    {
        var bridge = new AndroidTorchBridge();
        var host = StartDiscovery(AndroidTorchBridge.Android, bridge);
        CloseTutorial(host);
        var torch = host.Runtime.FindAllComponents<FlashlightController>().Single();
        // The class name shows that the service came through the bridge passed in, whose state the
        // taps below are checked against.
        Assert.Equal("android.hardware.camera2.CameraManager", torch.cameraManager?.ClassName);

        host.Tap(torch.flashlightButton);
        Assert.True(bridge.TorchOn);
        host.Tap(torch.flashlightButton);
        Assert.False(bridge.TorchOn);
        // The count of 2 rules out a tap that switches the torch more than once and still ends in
        // the right state.
        Assert.Equal(2, bridge.ToggleCount);
    }

    [Fact]
    public void Torch_on_android_without_the_camera_service_is_disabled_and_logged()
    {
        var host = StartDiscovery(AndroidTorchBridge.Android, new NoNativeBridge());
        var torch = host.Runtime.FindAllComponents<FlashlightController>().Single();

        // The tutorial can stay open here because nothing is tapped; the state set up at start is
        // all that matters.
        Assert.False(torch.flashlightButton.Interactable);
        Assert.Contains(host.Logs.Messages, m => m.StartsWith("Could not create android.hardware.camera2.CameraManager", StringComparison.Ordinal));
    }

    [Fact]
    public void Opening_the_list_and_going_back_to_ar_leaves_the_map_canvas_visible()
    {
        var host = StartDiscovery();
        CloseTutorial(host);
        var switcher = host.Runtime.FindAllComponents<Arandlistchanger>().Single();
        // Both objects are switched off first, so the tap on the list button has to turn each of
        // them on for the checks to pass.
        switcher.panelToActivate.SetActive(false);
        switcher.mapcanvas.SetActive(false);

        host.Tap(switcher.Listbutton);
        Assert.True(switcher.panelToActivate.ActiveSelf);
        Assert.True(switcher.mapcanvas.ActiveSelf);

        host.Tap(switcher.Arbutton);
        Assert.False(switcher.panelToActivate.ActiveSelf);
        Assert.True(switcher.mapcanvas.ActiveSelf);
    }

    [Fact]
    public void Every_scene_button_loads_its_scene_and_back_returns_to_discovery()
    {
        var host = StartDiscovery();
        CloseTutorial(host);
        foreach (var (index, _, _) in BuildList.Scenes.Where(s => s.Index != BuildList.Discovery))
        {
            // The button is looked up anew in each round, since coming back loads discovery again
            // and replaces its objects.
            var button = host.Runtime.Find("Scene" + index.ToString(System.Globalization.CultureInfo.InvariantCulture))!;
            host.Tap(button);
            host.Frame();
            Assert.Equal(index, host.Runtime.Scenes.Active!.BuildIndex);

            host.Tap(host.Runtime.Find("BackButton")!);
            host.Frame();
            Assert.Equal(BuildList.Discovery, host.Runtime.Scenes.Active!.BuildIndex);
        }
    }

    [Fact]
    public void Escape_closes_the_tutorial_then_leaves_every_other_scene_for_discovery()
    {
        var host = StartDiscovery();
        host.SendKeys(KeyboardEvent.Press(EditKey.Escape));
        host.Frame();
        Assert.False(Tutorial(host).tutorialPanel.ActiveSelf);
        foreach (var (index, _, _) in BuildList.Scenes.Where(s => s.Index != BuildList.Discovery))
        {
            // The first round skips this block because the Escape above has already closed the
            // tutorial. Later rounds enter it, since each close removed the stored key and each
            // return loaded the scene again.
            if (Tutorial(host).tutorialPanel.ActiveInHierarchy)
            {
                // Back on discovery the tutorial comes again until its "Don't show this again": Escape closes it.
                host.SendKeys(KeyboardEvent.Press(EditKey.Escape));
                host.Frame();
                Assert.False(Tutorial(host).tutorialPanel.ActiveInHierarchy);
                Assert.Equal(BuildList.Discovery, host.Runtime.Scenes.Active!.BuildIndex);
            }
            host.Tap(host.Runtime.Find("Scene" + index.ToString(System.Globalization.CultureInfo.InvariantCulture))!);
            host.Frame();
            Assert.Equal(index, host.Runtime.Scenes.Active!.BuildIndex);

            host.SendKeys(KeyboardEvent.Press(EditKey.Escape));
            host.Frame();
            host.Frame();
            Assert.Equal(BuildList.Discovery, host.Runtime.Scenes.Active!.BuildIndex);
        }
    }

    [Theory]
    [InlineData(1080, 2340)]
    [InlineData(412, 893)]
    [InlineData(337, 600)]
    [InlineData(270, 480)]
    [InlineData(393, 700)]
    public void Every_scene_button_is_whole_inside_the_bar_and_the_screen_without_scrolling(int width, int height)
    {
        // The host is built here because StartDiscovery takes no screen size. The frame after
        // closing the tutorial lets the layout settle before rectangles are read.
        var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = width, ScreenHeight = height, Preferences = new JsonFilePreferences(PreferencesPath) });
        host.Runtime.Services.Register(PlatformIdentity.Desktop);
        host.Runtime.Services.Register<INativeBridge>(new NoNativeBridge());
        BuildList.RegisterAll(host.Runtime);
        host.Start(BuildList.Discovery);
        host.Frame();
        CloseTutorial(host);
        host.Frame();

        var bar = host.Runtime.Find("SceneMenu")!.Layout.ScreenRect;
        var buttons = BuildList.Scenes.Where(s => s.Index != BuildList.Discovery)
            .Select(s => host.Runtime.Find("Scene" + s.Index.ToString(System.Globalization.CultureInfo.InvariantCulture))!.Layout.ScreenRect)
            .ToList();
        // Half a pixel of tolerance absorbs rounding in the scaled layout without hiding a button
        // that really sticks out.
        const float slack = 0.5f;
        Assert.True(bar.X >= -slack && bar.XMax <= width + slack && bar.YMax <= height + slack, $"the bar {bar} leaves the {width} x {height} screen");
        foreach (var r in buttons)
        {
            Assert.True(r.X >= bar.X - slack && r.XMax <= bar.XMax + slack && r.Y >= bar.Y - slack && r.YMax <= bar.YMax + slack,
                $"a scene button {r} is not inside the bar {bar}");
            // Tall and wide enough to read its caption and hit it with the mouse.
            Assert.True(r.Height >= height * 0.03f && r.Width >= width * 0.15f, $"a scene button {r} is too small on a {width} x {height} screen");
        }
        for (var i = 0; i < buttons.Count; i++)
        {
            // Starting at i + 1 compares each pair once and never a button with itself. An
            // intersection without width or height is allowed, so neighbours may touch.
            for (var j = i + 1; j < buttons.Count; j++)
            {
                Assert.False(buttons[i].Intersect(buttons[j]) is { Width: > 0, Height: > 0 }, $"scene buttons {buttons[i]} and {buttons[j]} overlap");
            }
        }
    }

    /// <summary>
    /// Hides the panel directly instead of using its close button, so the key stored at start
    /// remains and later loads of discovery keep the tutorial hidden.
    /// </summary>
    private static void CloseTutorial(HeadlessHost host)
    {
        var tutorial = host.Runtime.FindAllComponents<TutorialManager>(includeInactive: true).Single();
        tutorial.tutorialPanel.SetActive(false);
    }
}
