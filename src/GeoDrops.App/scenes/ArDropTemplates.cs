using System.Numerics;
using GeoDrops.App.ar;
using GeoDrops.Engine.Layout;
using GeoDrops.Engine.Media;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.scenes;

/// <summary>
/// The templates the AR view places, one per drop type. Each is an object at the hit (its local +y along the
/// surface's normal, +z towards the device) carrying world-space canvases that stand upright on the surface and
/// face the device. A canvas is measured in millimetres (<see cref="UnitsPerMetre"/>): its object's position is
/// the canvas's centre and its local scale turns units into metres.
/// The first image, video player, audio source and text label of each template are the ones the placement
/// fills, so the picture comes before any decoration and the title before any button caption.
/// </summary>
public static class ArDropTemplates
{
    public const float UnitsPerMetre = 1000;

    // Lifts a canvas a little off the surface, so it never sinks into it where the surface is uneven.
    private const float Lift = 0.02f;

    private static readonly Colour CardColour = new(24, 30, 34, 230);

    public static Template Image() => new("ImageDrop", root =>
    {
        var canvas = WorldCanvas(root, "Canvas", 600, 540, Vector3.Zero);
        var picture = canvas.CreateChild("Image");
        picture.Layout.Anchor(Ui.TopCentre, Ui.TopCentre, Ui.TopCentre).Size(600, 450);
        picture.AddComponent(new Image { Colour = Colour.White, PreserveAspect = true });
        TitleStrip(canvas);
    });

    public static Template Video() => new("VideoDrop", root => BuildVideo(root, greenScreen: false));

    public static Template GreenScreenVideo() => new("GreenScreenVideoDrop", root => BuildVideo(root, greenScreen: true));

    public static Template Audio() => new("AudioDrop", root =>
    {
        var source = root.AddComponent(new AudioSource { IsLooping = true });
        var canvas = WorldCanvas(root, "Canvas", 420, 640, Vector3.Zero);
        var card = canvas.CreateChild("Card");
        card.Layout.Stretch();
        card.AddComponent(new RawImage { Colour = CardColour });
        var cover = canvas.CreateChild("CoverArt");
        cover.Layout.Anchor(Ui.TopCentre, Ui.TopCentre, Ui.TopCentre).Size(380, 380).At(0, -20);
        cover.AddComponent(new Image { Colour = Colour.White, PreserveAspect = true });
        var title = Ui.Label(canvas, DropTemplates.TitleName, "", 34, TextAlignment.Centre, Colour.White, bold: true);
        title.MaxLines = 2;
        title.SceneObject.Layout.Anchor(Ui.TopLeft, Ui.TopRight, Ui.TopCentre).Size(-30, 100).At(0, -410);
        var (button, caption) = PlayPauseButton(canvas);
        canvas.AddComponent(new audioplaypause { audioPlayer = source, playPauseButton = button, buttonText = caption });
    });

    public static Template TwoImages() => new("TwoImageDrop", root =>
    {
        const float width = 500;
        const float gap = 0.04f;
        var offset = ((width / UnitsPerMetre) + gap) / 2;
        var first = WorldCanvas(root, "Canvas", width, 470, new Vector3(-offset, 0, 0));
        var one = first.CreateChild("Imageone");
        one.Layout.Anchor(Ui.TopCentre, Ui.TopCentre, Ui.TopCentre).Size(width, 375);
        one.AddComponent(new Image { Colour = Colour.White, PreserveAspect = true });
        TitleStrip(first);
        var second = WorldCanvas(root, "Canvasone", width, 470, new Vector3(offset, 0, 0));
        var two = second.CreateChild("Imagetwo");
        two.Layout.Anchor(Ui.TopCentre, Ui.TopCentre, Ui.TopCentre).Size(width, 375);
        two.AddComponent(new Image { Colour = Colour.White, PreserveAspect = true });
        TitleStrip(second);
    });

    private static void BuildVideo(SceneObject root, bool greenScreen)
    {
        // A green-screen subject stands in the place, so its screen is taller than a film's. Below the screen
        // come the title strip and the play/pause button.
        var screenHeight = greenScreen ? 400f : 360f;
        var canvas = WorldCanvas(root, "Canvas", 640, screenHeight + 210, Vector3.Zero);
        var screen = canvas.CreateChild("Screen");
        screen.Layout.Anchor(Ui.TopCentre, Ui.TopCentre, Ui.TopCentre).Size(640, screenHeight);
        var picture = screen.AddComponent(new RawImage { Colour = Colour.White });
        var player = screen.AddComponent(new VideoPlayer { TargetImage = picture, IsLooping = true });
        if (greenScreen)
        {
            screen.AddComponent(new GreenScreenKey());
        }
        TitleStrip(canvas, bottomInset: 110);
        var (button, caption) = PlayPauseButton(canvas);
        canvas.AddComponent(new videoplaypause { videoPlayer = player, playPauseButton = button, buttonText = caption });
        // Over the middle of the screen, hidden until the video cannot be played or keep up; made after the
        // title strip, so the title stays the first label the placement fills.
        var message = canvas.CreateChild("VideoMessage");
        message.Layout.Anchor(Ui.TopCentre, Ui.TopCentre, Ui.TopCentre).Size(600, 100).At(0, -(screenHeight - 100) / 2);
        message.AddComponent(new RawImage { Colour = new Colour(0, 0, 0, 190) });
        player.MessageLabel = message.AddComponent(new TextLabel { FontSize = 30, Alignment = TextAlignment.Centre, Colour = Colour.White, MaxLines = 2 });
        message.SetActive(false);
    }

    /// <summary>An upright canvas whose bottom edge sits just above the surface, centred on <paramref name="offset"/>.</summary>
    private static SceneObject WorldCanvas(SceneObject root, string name, float width, float height, Vector3 offset)
    {
        var canvas = root.CreateChild(name);
        canvas.AddComponent(new Canvas { Space = CanvasSpace.World, WorldSize = new Vector2(width, height) });
        canvas.Transform.LocalScale = new Vector3(1 / UnitsPerMetre);
        canvas.Transform.LocalPosition = offset + new Vector3(0, Lift + (height / UnitsPerMetre / 2), 0);
        return canvas;
    }

    private static void TitleStrip(SceneObject canvas, float bottomInset = 0)
    {
        var strip = canvas.CreateChild("TitleStrip");
        strip.Layout.Anchor(Ui.BottomLeft, Ui.BottomRight, new Vector2(0.5f, 0)).Size(0, 90).At(0, bottomInset);
        strip.AddComponent(new RawImage { Colour = CardColour });
        var title = Ui.Label(strip, DropTemplates.TitleName, "", 32, TextAlignment.Centre, Colour.White, bold: true);
        title.MaxLines = 2;
        title.SceneObject.Layout.Stretch(8);
    }

    private static (Button Button, TextLabel Caption) PlayPauseButton(SceneObject canvas)
    {
        var button = Ui.Button(canvas, "PlayPauseButton", "Play", Theme.Primary, fontSize: 34);
        button.SceneObject.Layout.Anchor(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0)).Size(240, 90).At(0, 10);
        return (button, button.SceneObject.FindChild("Text")!.GetComponent<TextLabel>()!);
    }
}
