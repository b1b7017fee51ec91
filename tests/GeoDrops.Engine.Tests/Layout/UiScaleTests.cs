using GeoDrops.Engine.Layout;
using GeoDrops.Engine.Tests.Hosting;
using GeoDrops.Engine.UI;

namespace GeoDrops.Engine.Tests.Layout;

/// <summary>The UI scale (desktop text scale, the user's zoom) grows everything on a screen canvas and leaves the layout fewer units.</summary>
public class UiScaleTests
{
    public static TheoryData<int, int, float, float> Scales => new()
    {
        // A window wider than a phone: room to grow until the canvas is 1080 units across (here at 1.207).
        { 600, 893, 1f, 1f },
        { 600, 893, 1.125f, 1.125f },
        { 600, 893, 1.5f, 1.207f },
        { 600, 893, 0.8f, 0.8f },
        { 600, 893, 9f, 1.207f },
        { 600, 893, 0.1f, ScreenInfo.SmallestUiScale },
        { 600, 893, float.NaN, 1f },
        // A phone-shaped screen has no width to spare: it only shrinks.
        { 412, 893, 1.5f, 1f },
        { 412, 893, 0.8f, 0.8f },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void A_fixed_size_box_grows_by_the_scale_while_the_canvas_keeps_its_reference_width(int width, int height, float asked, float grown)
    {
        GeoDrops.Engine.Scenes.SceneObject? box = null;
        GeoDrops.Engine.Scenes.SceneObject? row = null;
        var host = TestHosts.WithCanvas(c =>
        {
            box = TestCanvas.Box(c, "Box", 0.5f, 0.5f, 300, 120);
            row = c.CreateChild("Row");
            row.Layout.Anchor(new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(1, 0), new System.Numerics.Vector2(0.5f, 0)).Size(-40, 100).At(0, 0);
            row.AddComponent<Image>();
        }, screenWidth: width, screenHeight: height);
        var plain = box!.Layout.ScreenRect;

        host.Runtime.Screen.UiScale = asked;
        host.Frame();

        var scaled = box.Layout.ScreenRect;
        Assert.Equal(plain.Width * grown, scaled.Width, 0.5);
        Assert.Equal(plain.Height * grown, scaled.Height, 0.5);
        var canvas = row!.Layout.Canvas!;
        Assert.True(canvas.CanvasRectangle.Width >= 1079.9f || grown <= 1, $"the canvas is {canvas.CanvasRectangle.Width} units across");
        var r = row.Layout.ScreenRect;
        Assert.Equal(width - (40 * canvas.ScaleFactor), r.Width, 0.01);
    }

    [Fact]
    public void A_new_scale_asks_for_a_redraw()
    {
        var host = TestHosts.WithCanvas(c => TestCanvas.Box(c, "Box", 0.5f, 0.5f, 300, 120).AddComponent<Image>());
        host.Frame();
        _ = host.Runtime.TakeRedrawRequest();
        host.Frame();
        Assert.False(host.Runtime.RedrawRequested);

        host.Runtime.Screen.UiScale = 1.25f;
        host.Frame();

        Assert.True(host.Runtime.RedrawRequested);
    }
}
