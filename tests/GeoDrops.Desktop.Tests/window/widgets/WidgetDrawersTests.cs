/*
 * Checks widget drawing by building a small canvas on a headless host, passing its draw order to
 * the standard drawers and reading back the strings a recording surface wrote. The Draw helper
 * carries that path: it clears the surface, draws the tree at a chosen time and returns a copy of
 * the shapes. Tests then compare the first words for kind and order, or parse positions and
 * colours out of the lines. Another test skips the drawing and asks the drawers which one they
 * would use for a component type.
 */
using GeoDrops.App.ar;
using GeoDrops.App.scenes;
using GeoDrops.Desktop.window;
using GeoDrops.Desktop.window.widgets;
using GeoDrops.Engine.Hosting;
using GeoDrops.Engine.Layout;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;
using GeoDrops.Engine.UI.Map;
using EngineImage = GeoDrops.Engine.UI.Image;

namespace GeoDrops.Desktop.Tests.Window.Widgets;

/// <summary>
/// The drawers the screen and the AR world share, run headless on a surface that writes down its shapes: which
/// drawer draws which component, the order of a node's passes and of the overlays, and what a widget's state
/// changes in its picture.
/// </summary>
public sealed class WidgetDrawersTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the fonts, textures, host and
    /// surface start fresh and no test sees another's nodes or shapes.
    /// </summary>
    private readonly FontAtlas _fonts = new(null, _ => { });
    private readonly TextureCache _textures = new(_ => { });
    private readonly WidgetDrawers _drawers;
    private readonly HeadlessHost _host = new(new HeadlessOptions { ScreenWidth = 1080, ScreenHeight = 2340 });
    private readonly RecordingSurface _surface = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so the fonts and textures already exist
    /// when the map drawer takes them.
    /// </summary>
    public WidgetDrawersTests() => _drawers = SceneRenderer.StandardDrawers(new TileMapDrawer(_fonts, _textures));

    public void Dispose()
    {
        _textures.Dispose();
        _fonts.Dispose();
    }

    /// <summary>A component type outside the engine's own, as a screen may add (a count beside a row).</summary>
    private sealed class Badge : Graphic;

    public static TheoryData<Type, Type?> DrawerOfEachType => new()
    {
        { typeof(EngineImage), typeof(ImageDrawer) },
        { typeof(RawImage), typeof(RawImageDrawer) },
        { typeof(TextLabel), typeof(TextLabelDrawer) },
        { typeof(TextInput), typeof(TextInputDrawer) },
        { typeof(Dropdown), typeof(DropdownDrawer) },
        { typeof(Toggle), typeof(ToggleDrawer) },
        { typeof(Slider), typeof(SliderDrawer) },
        { typeof(ProgressBar), typeof(ProgressBarDrawer) },
        { typeof(TileMapView), typeof(TileMapViewDrawer) },
        { typeof(ArCameraView), typeof(ArCameraViewDrawer) },
        // A graphic of a new kind is drawn by the nearest drawer up its types.
        { typeof(Badge), typeof(GraphicDrawer) },
        // What shows nothing by itself has no drawer.
        { typeof(Button), null },
        { typeof(Canvas), null },
        { typeof(ScrollView), null },
        { typeof(GreenScreenKey), null },
    };

    [Theory]
    [MemberData(nameof(DrawerOfEachType))]
    public void Each_component_type_is_drawn_by_its_own_drawer(Type component, Type? drawer)
    {
        // Only the type matters to the lookup, so no constructor (some need services) runs.
        var instance = (Component)System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(component);
        // Compares exact types, and the null-conditional call turns "no drawer" into null, which
        // is what the rows with a null drawer expect.
        Assert.Equal(drawer, _drawers.For(instance)?.GetType());
    }

    [Fact]
    public void A_nodes_text_lies_over_its_background_whatever_order_they_were_added_in()
    {
        var canvas = Ui.Canvas(_host.Runtime, "Canvas");
        var node = canvas.CreateChild("Caption");
        node.Layout.Anchor(new(0, 1), new(0, 1), new(0, 1)).Size(400, 100).At(0, 0);
        node.AddComponent(new TextLabel { Text = "Over", FontSize = 40 });
        // Added after the label on purpose: if drawing followed the order of adding, the text
        // would come first and the fill would cover it.
        node.AddComponent(new EngineImage { Colour = new Colour(10, 20, 30, 255) });
        var shapes = Draw();
        Assert.Equal(2, shapes.Count);
        Assert.StartsWith("fill", shapes[0], StringComparison.Ordinal);
        Assert.StartsWith("text 'Over'", shapes[1], StringComparison.Ordinal);
    }

    [Fact]
    public void An_open_dropdowns_options_are_drawn_after_every_node_unclipped_below_the_field()
    {
        var canvas = Ui.Canvas(_host.Runtime, "Canvas");
        var field = canvas.CreateChild("Sort");
        field.Layout.Anchor(new(0, 1), new(0, 1), new(0, 1)).Size(300, 60).At(0, 0);
        var dropdown = field.AddComponent(new Dropdown());
        dropdown.SetOptions(["As found", "Nearest first", "Newest first"]);
        // Picks index 1 so the marked row is neither first nor last, which would hide an
        // off-by-one.
        dropdown.SetValueWithoutNotify(1);
        dropdown.Open();
        // Drawn after the dropdown, and under its list.
        var panel = Ui.Panel(canvas, "Below", new Colour(1, 2, 3, 255));
        panel.Layout.Stretch();

        var shapes = Draw();
        // The panel's colour 1, 2, 3, 255 is written as #010203ff, which makes its fill easy to
        // find among the others. Its index splits the list: shapes after it were drawn on top of
        // the whole tree.
        var panelFill = shapes.FindIndex(s => s.Contains("#010203ff", StringComparison.Ordinal));
        // The closed field also shows the chosen option's text, but that is drawn before the
        // panel, so the index test leaves it out and keeps the three list entries.
        var options = shapes.FindAll(s => s.StartsWith("text '", StringComparison.Ordinal) && shapes.IndexOf(s) > panelFill);
        Assert.Equal(["As found", "Nearest first", "Newest first"], options.Select(s => s.Split('\'')[1]));
        // A clip left on the surface would cut whatever is drawn next, so pushes and pops must
        // balance by the end.
        Assert.Null(_surface.Clip);
        // Each option a field's height below the one before, the chosen one marked.
        var scale = canvas.GetComponent<Canvas>()!.ScaleFactor;
        // Expects one fill per option after the panel, so a background behind the whole list would
        // raise the count and break the row indexes below.
        var rows = shapes.Skip(panelFill + 1).Where(s => s.StartsWith("fill", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, rows.Count);
        Assert.Contains(Hex(Palette.Selected), rows[1], StringComparison.Ordinal);
        Assert.DoesNotContain(Hex(Palette.Selected), rows[0], StringComparison.Ordinal);
        // Takes the top edge out of the text: "fill 0,120 300x60 #..." splits on spaces to
        // "0,120", then on the comma to 120.
        var tops = rows.Select(r => float.Parse(r.Split(' ')[1].Split(',')[1], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // The surface rounds positions to whole numbers, so the comparison needs a tolerance. At a
        // scale of 1 the tops would be 60, 120 and 180, each 60 apart.
        Assert.Equal(60 * scale, tops[1] - tops[0], 0.6);
        // The field sits at the top of the canvas and is 60 high, so the list begins where the
        // field ends.
        Assert.Equal(60 * scale, tops[0], 0.6);
    }

    /// <summary>
    /// Each row gives the on state, whether it can be used, and the expected kinds in order. The
    /// two lines after the fill are the strokes of the tick; the off state has an outline in their
    /// place.
    /// </summary>
    public static TheoryData<bool, bool, string[]> ToggleStates => new()
    {
        { true, true, ["fill", "line", "line"] },
        { false, true, ["fill", "outline"] },
        { true, false, ["fill", "line", "line"] },
    };

    [Theory]
    [MemberData(nameof(ToggleStates))]
    public void A_toggle_shows_a_tick_when_on_and_is_greyed_when_it_cannot_be_used(bool on, bool interactable, string[] kinds)
    {
        var canvas = Ui.Canvas(_host.Runtime, "Canvas");
        var node = canvas.CreateChild("Toggle");
        node.Layout.Anchor(new(0, 1), new(0, 1), new(0, 1)).Size(80, 80).At(0, 0);
        var toggle = node.AddComponent(new Toggle { Interactable = interactable });
        toggle.SetIsOnWithoutNotify(on);
        var shapes = Draw();
        Assert.Equal(kinds, shapes.Select(s => s.Split(' ')[0]));
        // Only the on state is checked for colour, where the box itself is filled with the accent,
        // or with its disabled shade when the toggle cannot be used.
        var accent = interactable ? Palette.Accent : Palette.Disabled(Palette.Accent);
        if (on)
        {
            Assert.Contains(Hex(accent), shapes[0], StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_focused_fields_caret_blinks_and_its_text_is_clipped_to_the_field()
    {
        var canvas = Ui.Canvas(_host.Runtime, "Canvas");
        var node = canvas.CreateChild("Field");
        node.Layout.Anchor(new(0, 1), new(0, 1), new(0, 1)).Size(300, 60).At(0, 0);
        var input = node.AddComponent(new TextInput { FontSize = 40, Text = "hello" });
        input.Focus();
        // The two times fall in the lit and dark halves of one blink, and nothing else changes
        // between the draws, so the caret is the only difference expected.
        var lit = Draw(time: 0.25);
        var dark = Draw(time: 0.75);
        // The "line" here is the first word of "line of text", and the "fill" after it is the
        // caret. Both must lie between clip and unclip, or long text would run out of the field.
        Assert.Equal(["clip", "line", "fill", "unclip"], lit.Select(s => s.Split(' ')[0]));
        Assert.Equal(["clip", "line", "unclip"], dark.Select(s => s.Split(' ')[0]));
    }

    [Fact]
    public void A_fields_selection_is_marked_behind_its_text()
    {
        var canvas = Ui.Canvas(_host.Runtime, "Canvas");
        var node = canvas.CreateChild("Field");
        node.Layout.Anchor(new(0, 1), new(0, 1), new(0, 1)).Size(300, 60).At(0, 0);
        var input = node.AddComponent(new TextInput { FontSize = 40, Text = "hello world" });
        input.Focus();
        // Covers "world": the end is exclusive, so 6 to 11 takes the five characters at indexes 6
        // to 10.
        input.Select(6, 11);
        // Drawn in the dark half of the blink, so no caret fill joins the expected kinds.
        var shapes = Draw(time: 0.75);
        Assert.Equal(["clip", "highlight", "line", "unclip"], shapes.Select(s => s.Split(' ')[0]));
        Assert.StartsWith("highlight 6..11", shapes[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_graphic_of_a_kind_the_drawers_do_not_know_is_drawn_in_its_colour()
    {
        var canvas = Ui.Canvas(_host.Runtime, "Canvas");
        var node = canvas.CreateChild("Likes");
        node.Layout.Anchor(new(0, 1), new(0, 1), new(0, 1)).Size(50, 50).At(0, 0);
        node.AddComponent(new Badge { Colour = new Colour(200, 30, 60, 255) });
        // A fill without rounded corners ends in its colour, so the last word is enough. Comparing
        // with a one-item list also proves that the badge draws a single shape.
        Assert.Equal([Hex(new Raylib_cs.Color(200, 30, 60, 255))], Draw().Select(s => s.Split(' ')[^1]));
    }

    /// <summary>
    /// Returns a copy because the surface's list is cleared and reused. Without it, a test that
    /// draws twice would find the second picture in both results.
    /// </summary>
    private List<string> Draw(double time = 0)
    {
        _surface.Shapes.Clear();
        _drawers.DrawScreen(UiTree.DrawOrder(_host.Runtime), _surface, time);
        return [.. _surface.Shapes];
    }

    /// <summary>
    /// Must give the same text as the recording surface's own colour format, lower case with alpha
    /// last, or the colour checks would stop matching.
    /// </summary>
    private static string Hex(Raylib_cs.Color c) => $"#{c.R:x2}{c.G:x2}{c.B:x2}{c.A:x2}";
}
