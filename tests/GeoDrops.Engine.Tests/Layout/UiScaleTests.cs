using GeoDrops.Engine.Layout;
using GeoDrops.Engine.Tests.Hosting;
using GeoDrops.Engine.UI;

namespace GeoDrops.Engine.Tests.Layout;

/// <summary>The UI scale (desktop text scale, the user's zoom) grows everything on a screen canvas and leaves the layout fewer units.</summary>
public class UiScaleTests
{
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 1.5f)]
    [InlineData(0.8f, 0.8f)]
    [InlineData(9f, ScreenInfo.LargestUiScale)]
    [InlineData(0.1f, ScreenInfo.SmallestUiScale)]
    [InlineData(float.NaN, 1f)]
    public void A_fixed_size_box_grows_by_the_scale_and_a_stretched_row_still_spans_the_screen(float asked, float applied)
    {
        GeoDrops.Engine.Scenes.SceneObject? box = null;
        GeoDrops.Engine.Scenes.SceneObject? row = null;
        var host = TestHosts.WithCanvas(c =>
        {
            box = TestCanvas.Box(c, "Box", 0.5f, 0.5f, 300, 120);
            row = c.CreateChild("Row");
            row.Layout.Anchor(new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(1, 0), new System.Numerics.Vector2(0.5f, 0)).Size(-40, 100).At(0, 0);
            row.AddComponent<Image>();
        }, screenWidth: 412, screenHeight: 893);
        var plain = box!.Layout.ScreenRect;

        host.Runtime.Screen.UiScale = asked;
        host.Frame();

        Assert.Equal(applied, host.Runtime.Screen.UiScale);
        var scaled = box.Layout.ScreenRect;
        Assert.Equal(plain.Width * applied, scaled.Width, 0.01);
        Assert.Equal(plain.Height * applied, scaled.Height, 0.01);
        // Stretched to the screen's width less 20 units a side, whose pixels grow with the scale.
        var r = row!.Layout.ScreenRect;
        var s = row.Layout.Canvas!.ScaleFactor;
        Assert.Equal(412 - (40 * s), r.Width, 0.01);
        Assert.True(r.X >= 0 && r.XMax <= 412.01f, $"the row {r} leaves the screen");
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
