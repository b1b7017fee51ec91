/*
 * Checks which objects the runtime reports as seen. A small scene holds a picture on the screen
 * canvas and an object on a separate world canvas, which is seen only by way of an active world
 * view. The test first confirms that both are seen, makes one change chosen by its name, and asks
 * again after another frame.
 */
using GeoDrops.Engine.Hosting;
using GeoDrops.Engine.Layout;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.Tests.Hosting;
using GeoDrops.Engine.UI;

namespace GeoDrops.Engine.Tests.UI;

/// <summary>What counts as seen: shown window, active object, nothing else over its centre; world objects through a world view.</summary>
public class VisibilityTests
{
    /// <summary>
    /// Has no behaviour of its own: being an active component of this interface is what lets world
    /// objects count as seen.
    /// </summary>
    private sealed class WorldView : Component, IWorldView
    {
    }

    private sealed class Scene
    {
        public Scene()
        {
            Host = TestHosts.WithCanvas(canvas =>
            {
                Picture = TestCanvas.Box(canvas, "Picture", 0.5f, 0.5f, 400, 300);
                Picture.AddComponent(new RawImage());
                // Lies over the picture's centre, the point that decides whether it is seen. As
                // the picture's own child it must not count as hiding it.
                Caption = TestCanvas.Box(Picture, "Caption", 0.5f, 0.5f, 100, 40);
                Caption.AddComponent(new Image());
                // Added after the picture and as large as the canvas, so once active it lies over
                // everything there, the world view included. It starts inactive so that the scene
                // begins with nothing hidden.
                Cover = TestCanvas.Box(canvas, "Cover", 0.5f, 0.5f, 1080, 2340);
                Cover.AddComponent(new Image());
                Cover.SetActive(false);
                View = TestCanvas.Box(canvas, "View", 0f, 1f, 200, 200).AddComponent(new WorldView()).SceneObject;
                // A root object of its own, not a child of the screen canvas, so turning the
                // picture off leaves it untouched.
                World = canvas.Runtime.CreateObject("WorldCanvas");
                World.AddComponent(new Canvas { Space = CanvasSpace.World });
                Screen = World.CreateChild("Screen");
            });
            Host.Frame();
        }

        public HeadlessHost Host { get; }

        public SceneObject Picture { get; private set; } = null!;

        public SceneObject Caption { get; private set; } = null!;

        public SceneObject Cover { get; private set; } = null!;

        public SceneObject View { get; private set; } = null!;

        public SceneObject World { get; private set; } = null!;

        /// <summary>
        /// The object on the world canvas, not to be confused with Host.Runtime.Screen, which
        /// stands for the window.
        /// </summary>
        public SceneObject Screen { get; private set; } = null!;

        public (bool Picture, bool Screen) Seen()
        {
            // A frame runs before the question, so the answer reflects a change made just before
            // the call.
            Host.Frame();
            return (Host.Runtime.Visibility.IsSeen(Picture), Host.Runtime.Visibility.IsSeen(Screen));
        }
    }

    /// <summary>
    /// Each row names a change, then says whether the picture and the world object are still seen.
    /// The cover hides both, as it lies over the view as well as the picture.
    /// </summary>
    public static TheoryData<string, bool, bool> Cases => new()
    {
        { "nothing changed (its own child over its centre)", true, true },
        { "a panel over the whole screen", false, false },
        { "the picture turned off", false, true },
        { "the world view turned off", true, false },
        { "the window minimised", false, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_object_is_seen_only_while_nothing_hides_it(string change, bool pictureSeen, bool worldSeen)
    {
        var scene = new Scene();
        // Both must be seen to begin with; otherwise a later false would not show that the change
        // caused it.
        Assert.Equal((true, true), scene.Seen());
        // The names must match those in Cases exactly. The first row has no branch here and so
        // tests the scene as it was built.
        switch (change)
        {
            case "a panel over the whole screen":
                scene.Cover.SetActive(true);
                break;
            case "the picture turned off":
                scene.Picture.SetActive(false);
                break;
            case "the world view turned off":
                scene.View.SetActive(false);
                break;
            case "the window minimised":
                scene.Host.Runtime.Screen.IsShown = false;
                break;
        }

        Assert.Equal((pictureSeen, worldSeen), scene.Seen());
    }
}
