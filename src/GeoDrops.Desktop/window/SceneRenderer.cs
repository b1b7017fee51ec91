using System.Numerics;
using GeoDrops.Desktop.window.widgets;
using GeoDrops.Engine;
using GeoDrops.Engine.UI;
using Raylib_cs;

namespace GeoDrops.Desktop.window;

/// <summary>
/// Draws the screen-space canvases of the loaded scenes, node by node in the UI tree's order, each inside its
/// clip, every component by the drawer of its type. Open dropdown lists are drawn last, over everything else and
/// unclipped. Call between BeginDrawing and EndDrawing.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineSpacing = ScreenSurface.LineSpacing;

    private readonly FontAtlas _fonts;
    private readonly TextureCache _textures;
    private readonly SceneGpuState _gpu = new();
    private readonly ScreenSurface _screen;

    public SceneRenderer(FontAtlas fonts, TextureCache textures)
    {
        _fonts = fonts;
        _textures = textures;
        _screen = new ScreenSurface(fonts, textures, _gpu);
        Drawers = StandardDrawers(new TileMapDrawer(fonts, textures));
        TextMetrics = new FontTextMetrics(fonts);
    }

    /// <summary>Where carets stand in text as this renderer draws it.</summary>
    public FontTextMetrics TextMetrics { get; }

    /// <summary>The drawer of each widget type, shared by the screen and the AR world's placed canvases.</summary>
    public WidgetDrawers Drawers { get; }

    /// <summary>The drawers of every widget the engine and the app have.</summary>
    public static WidgetDrawers StandardDrawers(TileMapDrawer maps)
    {
        var drawers = new WidgetDrawers()
            .Add(new GraphicDrawer())
            .Add(new ImageDrawer())
            .Add(new RawImageDrawer())
            .Add(new ProgressBarDrawer())
            .Add(new TileMapViewDrawer(maps))
            .Add(new ToggleDrawer())
            .Add(new SliderDrawer())
            .Add(new TextLabelDrawer())
            .Add(new TextInputDrawer())
            .Add(new DropdownDrawer());
        return drawers.Add(new ArCameraViewDrawer(new ArWorldDrawer(drawers)));
    }

    /// <summary>Draws the scene filling the window.</summary>
    public void Draw(GameRuntime runtime) => Draw(runtime, Vector2.Zero, runtime.Screen.Width, runtime.Screen.Height);

    /// <summary>
    /// Draws the scene into the viewport at <paramref name="origin"/> (the runtime's screen size), inside a window
    /// of the given size whose margins beside the viewport stay plain.
    /// </summary>
    public void Draw(GameRuntime runtime, Vector2 origin, int windowWidth, int windowHeight)
    {
        var width = runtime.Screen.Width;
        var height = runtime.Screen.Height;
        _screen.BeginFrame(origin, width, height);
        var margins = width < windowWidth || height < windowHeight;
        Raylib.ClearBackground(margins ? Palette.Margin : Palette.Background);
        if (margins)
        {
            Raylib.DrawRectangle((int)origin.X, (int)origin.Y, width, height, Palette.Background);
        }
        ModelSceneDrawer.Draw(runtime, _gpu, origin);
        Raylib.BeginMode2D(_screen.ViewportCamera);
        try
        {
            DrawScene(runtime);
        }
        finally
        {
            _screen.EndFrame();
            Raylib.EndMode2D();
        }
    }

    private void DrawScene(GameRuntime runtime)
    {
        Drawers.DrawScreen(UiTree.DrawOrder(runtime), _screen, runtime.Time.Time);
        _textures.Sweep(runtime.Scenes.LoadCount);
    }

    public void Dispose()
    {
        _gpu.Dispose();
        _textures.Dispose();
        _fonts.Dispose();
    }
}
