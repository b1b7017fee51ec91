/*
 * Drives the solowebsitehandler component in a DiscoveryWorld and checks what a click on one of
 * its six buttons opens, logs and shows. A test creates a Scene, which registers recording
 * services in the world, then calls Start, passes links to ctaloader through Links and raises a
 * click by index. The outcome is read from the recorded addresses and clipboard texts, the host's
 * log and the notice label. Start comes before Links in each test, because Links goes through
 * ctaloader's static instance. Notice times run on the host's clock, which the tests advance by
 * hand.
 */
using GeoDrops.App.cta;
using GeoDrops.App.platform;
using GeoDrops.App.records;
using GeoDrops.App.Tests.support;
using GeoDrops.Engine.Logging;
using GeoDrops.Engine.Platform;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.Tests.cta;

/// <summary>The six link buttons on scene 0's drop view, with a recording URL handler.</summary>
public sealed class CallToActionTests
{
    private sealed class RecordingUrlHandler : IUrlHandler
    {
        public List<string> Opened { get; } = [];

        public void OpenUrl(string url) => Opened.Add(url);
    }

    private sealed class RecordingClipboard : IClipboard
    {
        public List<string> Copied { get; } = [];

        public void SetText(string text) => Copied.Add(text);
    }

    private sealed class Scene : IAsyncDisposable
    {
        private Scene(DiscoveryWorld world, bool android)
        {
            // The property initialisers have already run here, so both recorders exist when they
            // are registered. This happens before Start can be called, so the scene begins with
            // them in place.
            World = world;
            world.Host.Runtime.Services.Register<IUrlHandler>(Urls);
            world.Host.Runtime.Services.Register<IClipboard>(Clipboard);
            // A desktop scene gets no platform identity from here, which is what separates the
            // dialling tests from the one where the number is copied.
            if (android)
            {
                world.Host.Runtime.Services.Register<IPlatformIdentity>(new PlatformIdentity("Android", true));
            }
        }

        public DiscoveryWorld World { get; }

        public RecordingUrlHandler Urls { get; } = new();

        public RecordingClipboard Clipboard { get; } = new();

        /// <summary>
        /// Looked up on each access, inactive objects included. Single throws when the scene holds
        /// no handler or more than one.
        /// </summary>
        public solowebsitehandler Handler => World.Host.Runtime.FindAllComponents<solowebsitehandler>(includeInactive: true).Single();

        public static async Task<Scene> CreateAsync(bool android = true) => new(await DiscoveryWorld.CreateAsync(), android);

        /// <summary>Starts scene 0 from the test's own flow, which the static holder lookups follow.</summary>
        public void Start() => World.Start();

        /// <summary>
        /// Passes six values each time. An omitted argument goes out as an empty string, so
        /// Links(website: x) sends blanks for the other five instead of leaving earlier values
        /// alone.
        /// </summary>
        public void Links(string? website = "", string? youtube = "", string? instagram = "", string? phone = "", string? store = "", string? meet = "")
            => ctaloader.Instance!.SetCtaValues(website, youtube, instagram, phone, store, meet);

        /// <summary>
        /// Numbers follow the parameter order of Links. Index 5 is reached through the default arm,
        /// so a number out of range also yields Meetingbutton instead of throwing.
        /// </summary>
        public Button Button(int index) => index switch
        {
            0 => Handler.websitebutton,
            1 => Handler.Youtubebutton,
            2 => Handler.Instagrambutton,
            3 => Handler.Callbutton,
            4 => Handler.StoreDirectionbutton,
            _ => Handler.Meetingbutton,
        };

        /// <summary>Clicks the way a listener would be reached, whether or not the button is greyed out.</summary>
        public void Click(int index) => Button(index).OnClick.Invoke();

        public IReadOnlyList<string> Logged => World.Host.Logs.Messages;

        public ValueTask DisposeAsync() => World.DisposeAsync();
    }

    /// <summary>
    /// Rows hold the button index, its link and the prefix of its log line, trailing space
    /// included. Index 3 is left out because a phone number is rewritten before it is opened and
    /// has its own tests.
    /// </summary>
    public static TheoryData<int, string, string> EachLink => new()
    {
        { 0, "https://example.org/shop", "website " },
        { 1, "https://video.example/channel", "youtube " },
        { 2, "http://social.example/someone", "insta " },
        { 4, "https://maps.example/?q=41.9,-85.6", "maps " },
        { 5, "https://meet.example/abc-defg", "meet " },
    };

    [Theory]
    [MemberData(nameof(EachLink))]
    public async Task Each_button_opens_its_own_link_unchanged_and_logs_its_line_twice(int button, string link, string prefix)
    {
        await using var scene = await Scene.CreateAsync();
        scene.Start();
        var links = new string[6];
        Array.Fill(links, "https://other.example/");
        links[button] = link;
        scene.Links(links[0], links[1], links[2], "", links[4], links[5]);

        scene.Click(button);

        Assert.Equal([link], scene.Urls.Opened);
        Assert.Equal(2, scene.Logged.Count(m => m == prefix + link));
    }

    /// <summary>
    /// Spaces, brackets, hyphens, dots and slashes are dropped, while a leading plus and the commas
    /// stay and # is percent-encoded. So "0123 456,,12#" becomes tel:0123456,,12%23.
    /// </summary>
    [Theory]
    [InlineData("0123 456", "tel:0123456")]
    [InlineData("+15550100", "tel:+15550100")]
    [InlineData("+1 555 0100", "tel:+15550100")]
    [InlineData("+1 (555) 010-0.99/7", "tel:+15550100997")]
    [InlineData("0123 456,,12#", "tel:0123456,,12%23")]
    public async Task A_phone_number_is_dialled_as_a_tel_address_without_its_separators(string stored, string dialled)
    {
        await using var scene = await Scene.CreateAsync();
        scene.Start();
        scene.Links(phone: stored);

        scene.Click(3);

        Assert.Equal([dialled], scene.Urls.Opened);
        Assert.True(SafeWebLinks.MayOpen(dialled), dialled);
        // The log keeps the number as it was stored, separators included, not the dialled form.
        Assert.Equal(2, scene.Logged.Count(m => m == "Calling " + stored));
    }

    [Fact]
    public async Task On_a_desktop_without_a_dialler_the_number_is_shown_and_copied_and_the_notice_says_nothing_can_dial()
    {
        await using var scene = await Scene.CreateAsync(android: false);
        scene.Start();
        scene.Links(phone: "+1 555 0100");

        scene.Click(3);
        scene.World.Host.AdvanceSeconds(solowebsitehandler.NoticeSeconds + 1);

        Assert.Empty(scene.Urls.Opened);
        Assert.Equal(["+1 555 0100"], scene.Clipboard.Copied);
        // The number stays up to be read off, where a missing link's notice goes after a few seconds.
        Assert.True(scene.Handler.linkNotice!.SceneObject.ActiveSelf);
        Assert.Equal(solowebsitehandler.NoDiallerText("+1 555 0100", copied: true), scene.Handler.linkNotice.Text);
        Assert.StartsWith("Nothing here can make calls.", scene.Handler.linkNotice.Text, StringComparison.Ordinal);
        Assert.DoesNotContain(scene.World.Host.Logs.Messages, m => m.StartsWith("Calling", StringComparison.Ordinal));
    }

    [Fact]
    public async Task With_no_drop_chosen_every_button_warns_then_logs_its_bare_prefix_and_nothing_opens()
    {
        await using var scene = await Scene.CreateAsync();
        scene.Start();

        // Links has not been called, so the handler meets what it holds before a choice is made.
        // The log is searched once after the six clicks, so the order of the lines is not checked.
        for (var i = 0; i < 6; i++)
        {
            scene.Click(i);
        }

        Assert.Empty(scene.Urls.Opened);
        var warnings = scene.World.Host.Logs.MessagesAt(LogLevel.Warning);
        foreach (var warning in new[] { "website is invalid or empty.", "youtube is invalid or empty.", "instais invalid or empty.", "Phone number is invalid or empty.", "store location is invalid or empty.", "meet link is invalid or empty." })
        {
            Assert.Contains(warning, warnings);
        }
        foreach (var line in new[] { "website ", "youtube ", "insta ", "maps ", "meet " })
        {
            Assert.Contains(line, scene.Logged);
        }
        // No number, no call: "Calling" is said only for a number handed to the dialler.
        Assert.DoesNotContain(scene.World.Host.Logs.Messages, m => m.StartsWith("Calling", StringComparison.Ordinal));
    }

    /// <summary>
    /// These texts are not empty, so they meet the "Not opening" refusal and not the "invalid or
    /// empty" warning; three spaces count as text too. A good address with a space before or after
    /// it is refused, which shows that links are not trimmed first.
    /// </summary>
    [Theory]
    [InlineData("   ")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("data:text/html,<script>alert(1)</script>")]
    [InlineData("myapp://open?x=1")]
    [InlineData("not a link at all")]
    [InlineData("www.example.org")]
    [InlineData("https://example.org/\nsecond line")]
    [InlineData("  https://example.org/")]
    [InlineData("https://example.org/ ")]
    public async Task A_link_that_is_not_http_or_https_is_logged_and_refused(string link)
    {
        await using var scene = await Scene.CreateAsync();
        scene.Start();
        scene.Links(website: link);

        scene.Click(0);

        Assert.Empty(scene.Urls.Opened);
        Assert.Contains(scene.World.Host.Logs.MessagesAt(LogLevel.Warning), m => m.StartsWith("Not opening " + link + ": ", StringComparison.Ordinal));
        // A refused link is logged once, where an opened one is logged twice.
        Assert.Single(scene.Logged, m => m == "website " + link);
    }

    [Theory]
    [InlineData("0123; rm -rf /")]
    [InlineData("   ")]
    [InlineData("call me")]
    [InlineData("0123+456")]
    [InlineData("tel://0123")]
    public async Task A_phone_text_that_is_no_number_is_logged_and_refused(string phone)
    {
        await using var scene = await Scene.CreateAsync();
        scene.Start();
        scene.Links(phone: phone);

        scene.Click(3);

        Assert.Empty(scene.Urls.Opened);
        Assert.Contains(scene.World.Host.Logs.MessagesAt(LogLevel.Warning), m => m.StartsWith("Not calling " + phone + ": ", StringComparison.Ordinal));
        Assert.DoesNotContain(scene.World.Host.Logs.Messages, m => m.StartsWith("Calling", StringComparison.Ordinal));
    }

    /// <summary>
    /// Rows hold the index, the notice and the warning. The texts of row 0 are not compared, since
    /// the test gives that button a link.
    /// </summary>
    public static TheoryData<int, string, string> EachMissingLink => new()
    {
        { 0, "This drop has no website", "website is invalid or empty." },
        { 1, "This drop has no video channel", "youtube is invalid or empty." },
        { 2, "This drop has no social profile", "instais invalid or empty." },
        { 3, "This drop has no phone number", "Phone number is invalid or empty." },
        { 4, "This drop has no store location", "store location is invalid or empty." },
        { 5, "This drop has no meeting link", "meet link is invalid or empty." },
    };

    [Theory]
    [MemberData(nameof(EachMissingLink))]
    public async Task A_button_whose_link_is_empty_stays_enabled_and_a_tap_warns_and_shows_a_short_notice(int button, string notice, string warning)
    {
        await using var scene = await Scene.CreateAsync();
        scene.Start();
        scene.Links(website: "https://first.example/");
        scene.World.Host.Frame();
        // Counts afresh on each call, so the difference taken later leaves out equal warnings
        // logged before the click.
        int Warned() => scene.World.Host.Logs.MessagesAt(LogLevel.Warning).Count(m => m == warning);
        var warningsBefore = Warned();
        Assert.True(scene.Button(button).Interactable);

        scene.Click(button);
        scene.World.Host.Frame();

        // Button 0 is the control: its link is set, so it opens, and the checks for a missing link
        // are skipped for it.
        Assert.Equal(button == 0 ? ["https://first.example/"] : [], scene.Urls.Opened);
        if (button != 0)
        {
            Assert.Equal(warningsBefore + 1, Warned());
            var label = scene.Handler.linkNotice!;
            Assert.True(label.SceneObject.ActiveSelf);
            Assert.Equal(notice, label.Text);
            scene.World.Host.AdvanceSeconds(solowebsitehandler.NoticeSeconds + 0.5);
            Assert.False(label.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public async Task After_another_drop_is_chosen_the_next_click_opens_its_link_and_no_button_is_ever_greyed()
    {
        await using var scene = await Scene.CreateAsync();
        scene.Start();
        scene.Links(website: "https://first.example/");
        scene.World.Host.Frame();
        Assert.All(Enumerable.Range(0, 6), i => Assert.True(scene.Button(i).Interactable));

        scene.Click(0);
        // No frame runs between the new links and the next click, so the handler has to use the
        // link current at the click and cannot rely on a later update.
        scene.Links(website: "https://second.example/", youtube: "https://video.example/");
        scene.Click(0);
        scene.World.Host.Frame();

        Assert.Equal(["https://first.example/", "https://second.example/"], scene.Urls.Opened);
        scene.Links();
        scene.World.Host.Frame();
        Assert.All(Enumerable.Range(0, 6), i => Assert.True(scene.Button(i).Interactable));
    }
}
