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
            World = world;
            world.Host.Runtime.Services.Register<IUrlHandler>(Urls);
            world.Host.Runtime.Services.Register<IClipboard>(Clipboard);
            if (android)
            {
                world.Host.Runtime.Services.Register<IPlatformIdentity>(new PlatformIdentity("Android", true));
            }
        }

        public DiscoveryWorld World { get; }

        public RecordingUrlHandler Urls { get; } = new();

        public RecordingClipboard Clipboard { get; } = new();

        public solowebsitehandler Handler => World.Host.Runtime.FindAllComponents<solowebsitehandler>(includeInactive: true).Single();

        public static async Task<Scene> CreateAsync(bool android = true) => new(await DiscoveryWorld.CreateAsync(), android);

        /// <summary>Starts scene 0 from the test's own flow, which the static holder lookups follow.</summary>
        public void Start() => World.Start();

        public void Links(string? website = "", string? youtube = "", string? instagram = "", string? phone = "", string? store = "", string? meet = "")
            => ctaloader.Instance!.SetCtaValues(website, youtube, instagram, phone, store, meet);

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

    [Fact]
    public async Task A_phone_number_with_a_blank_is_dialled_exactly_as_stored()
    {
        await using var scene = await Scene.CreateAsync();
        scene.Start();
        scene.Links(phone: "0123 456");

        scene.Click(3);

        Assert.Equal(["tel://0123 456"], scene.Urls.Opened);
        Assert.Equal(2, scene.Logged.Count(m => m == "Calling 0123 456"));
    }

    [Fact]
    public async Task On_a_desktop_without_a_dialler_the_number_is_shown_and_copied_instead()
    {
        await using var scene = await Scene.CreateAsync(android: false);
        scene.Start();
        scene.Links(phone: "+1 555 0100");

        scene.Click(3);

        Assert.Empty(scene.Urls.Opened);
        Assert.Equal(["+1 555 0100"], scene.Clipboard.Copied);
        Assert.DoesNotContain(scene.World.Host.Logs.Messages, m => m.StartsWith("Calling", StringComparison.Ordinal));
        Assert.True(scene.Handler.phoneNumberNotice!.SceneObject.ActiveSelf);
        Assert.Contains("+1 555 0100", scene.Handler.phoneNumberNotice.Text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task With_no_drop_chosen_every_button_warns_then_logs_its_bare_prefix_and_nothing_opens()
    {
        await using var scene = await Scene.CreateAsync();
        scene.Start();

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

    [Theory]
    [InlineData("   ")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("data:text/html,<script>alert(1)</script>")]
    [InlineData("myapp://open?x=1")]
    [InlineData("not a link at all")]
    [InlineData("www.example.org")]
    [InlineData("https://example.org/\nsecond line")]
    public async Task A_link_that_is_not_http_or_https_is_logged_and_refused(string link)
    {
        await using var scene = await Scene.CreateAsync();
        scene.Start();
        scene.Links(website: link);

        scene.Click(0);

        Assert.Empty(scene.Urls.Opened);
        Assert.Contains(scene.World.Host.Logs.MessagesAt(LogLevel.Warning), m => m.StartsWith("Not opening " + link + ": ", StringComparison.Ordinal));
        Assert.Single(scene.Logged, m => m == "website " + link);
    }

    [Theory]
    [InlineData("0123; rm -rf /")]
    [InlineData("   ")]
    [InlineData("call me")]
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

    [Fact]
    public async Task After_another_drop_is_chosen_the_next_click_opens_its_link_and_empty_links_grey_their_buttons()
    {
        await using var scene = await Scene.CreateAsync();
        scene.Start();
        scene.Links(website: "https://first.example/");
        scene.World.Host.Frame();
        Assert.True(scene.Button(0).Interactable);
        Assert.False(scene.Button(1).Interactable);

        scene.Click(0);
        scene.Links(website: "https://second.example/", youtube: "https://video.example/");
        scene.Click(0);
        scene.World.Host.Frame();

        Assert.Equal(["https://first.example/", "https://second.example/"], scene.Urls.Opened);
        Assert.True(scene.Button(1).Interactable);
        scene.Links();
        scene.World.Host.Frame();
        Assert.All(Enumerable.Range(0, 6), i => Assert.False(scene.Button(i).Interactable));
    }
}
