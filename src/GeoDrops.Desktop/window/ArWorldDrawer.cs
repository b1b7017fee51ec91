using System.Numerics;
using GeoDrops.App.ar;
using GeoDrops.Ar;
using GeoDrops.Ar.Environments;
using GeoDrops.Engine;
using GeoDrops.Engine.Layout;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;
using GeoDrops.Desktop.window.widgets;
using Raylib_cs;
using SessionPose = GeoDrops.Ar.Pose;

namespace GeoDrops.Desktop.window;

/// <summary>
/// Draws the AR view's camera picture: the session's place seen from the device (tiled, lit surfaces), the
/// planes found so far as translucent polygons, the feature points in view as faint dots, and the placed
/// drops' world-space canvases, drawn by the same widget drawers as the screen through each canvas's own
/// transform. Called while the AR view's rectangle is the clip, so the screen's canvases are drawn over it
/// afterwards.
/// </summary>
public sealed class ArWorldDrawer
{
    // About a hand's width: small enough to read as floorboards or paving, large enough to stay cheap.
    private const float TileMetres = 0.5f;

    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.4f, 1f, 0.6f));

    // Titles are drawn into textures at this size and scaled onto their labels.
    private const float LabelPixelSize = 48;

    private readonly WidgetDrawers _drawers;
    private WorldCanvasSurface? _world;

    /// <param name="drawers">The widget drawers the screen uses, which draw the placed canvases too.</param>
    public ArWorldDrawer(WidgetDrawers drawers) => _drawers = drawers;

    /// <param name="screen">The screen being drawn: its textures, fonts and GPU state, and where its viewport starts in the window.</param>
    /// <param name="clip">The AR view's rectangle on the screen (the scissor in force).</param>
    /// <remarks>Leaves the transform as raylib's 3D and texture passes end it: the caller sets its own 2D camera again.</remarks>
    public void Draw(ArCameraView view, ScreenSurface screen, LayoutRect clip)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(screen);
        if (view.Session is not { } driver || view.IsDestroyed)
        {
            return;
        }
        var origin = screen.Origin;
        PrepareLabels(view.Runtime, screen.Gpu.ArLabels, screen.Fonts, clip, origin);
        var session = driver.Session;
        var streetPosts = driver.GetComponent<StreetDropPosts>()?.Posts ?? [];
        if (session.Environment.Geo is not null)
        {
            StreetWorldDrawer.PrepareTitles(view.Runtime, streetPosts, screen.Gpu.StreetTitles, screen.Fonts, clip, origin);
        }
        var device = session.DevicePose;
        var camera = new Camera3D(device.Position, device.Position + device.Forward, device.Up,
            session.Camera.VerticalFieldOfViewDegrees, CameraProjection.Perspective);

        // One per drawer, made in the first frame, so a frame of the AR view allocates nothing for it.
        var world = _world ??= new WorldCanvasSurface(screen.Textures, screen.Gpu);
        world.Eye = camera.Position;
        world.Forward = Vector3.Normalize(camera.Target - camera.Position);
        world.FocalPixels = clip.Height / (2 * MathF.Tan(camera.FovY * MathF.PI / 360));
        BeginViewMode3D(camera, clip, origin);
        Rlgl.DisableBackfaceCulling();
        if (session.Environment.Geo is not null)
        {
            StreetWorldDrawer.Draw(session.Environment, device, streetPosts, screen.Gpu.StreetTitles);
        }
        else
        {
            foreach (var surface in session.Environment.Surfaces)
            {
                DrawSurface(surface, session.SurfacePose(surface.Name) ?? surface.Pose);
            }
        }
        foreach (var plane in session.PlaneManager.Planes)
        {
            if (plane.Visual.Visible)
            {
                DrawPlane(plane);
            }
        }
        if (session.PlaneManager.Enabled)
        {
            foreach (var point in session.VisibleFeaturePoints)
            {
                Raylib.DrawCube(point.Position + (point.Normal * 0.002f), 0.008f, 0.008f, 0.008f, new Color(255, 255, 160, 140));
            }
        }
        DrawPlacedCanvases(view.Runtime, world, view.Runtime.Time.Time);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>
    /// A 3D pass drawn into the view's rectangle only, with the camera's vertical field of view over the view's
    /// height, so the device's line of sight (where the screen-centre raycast goes) is the view's centre also
    /// when the view is a part of the screen (the drops menu's).
    /// </summary>
    private static void BeginViewMode3D(Camera3D camera, LayoutRect view, Vector2 origin)
    {
        var screenWidth = Math.Max(1, Raylib.GetScreenWidth());
        var screenHeight = Math.Max(1, Raylib.GetScreenHeight());
        var scaleX = Raylib.GetRenderWidth() / (float)screenWidth;
        var scaleY = Raylib.GetRenderHeight() / (float)screenHeight;
        var width = Math.Max(1, (int)MathF.Round(view.Width * scaleX));
        var height = Math.Max(1, (int)MathF.Round(view.Height * scaleY));
        var x = (int)MathF.Round((origin.X + view.X) * scaleX);
        var yFromBottom = Raylib.GetRenderHeight() - (int)MathF.Round((origin.Y + view.Y) * scaleY) - height;

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, yFromBottom, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        const double near = 0.01;
        const double far = 1000;
        var top = near * Math.Tan(camera.FovY * Math.PI / 360);
        var right = top * view.Width / Math.Max(1, view.Height);
        Rlgl.Frustum(-right, right, -top, top, near, far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(camera.Position, camera.Target, camera.Up));
        Rlgl.EnableDepthTest();
    }

    private static void DrawSurface(EnvironmentSurface surface, SessionPose pose)
    {
        var baseColour = BaseColour(surface.Kind);
        var light = 0.55f + (0.45f * MathF.Max(0, Vector3.Dot(pose.Up, LightDirection)));
        var columns = Math.Clamp((int)MathF.Ceiling(surface.Size.X / TileMetres), 1, 64);
        var rows = Math.Clamp((int)MathF.Ceiling(surface.Size.Y / TileMetres), 1, 64);
        var cellX = surface.Size.X / columns;
        var cellZ = surface.Size.Y / rows;
        for (var i = 0; i < columns; i++)
        {
            for (var j = 0; j < rows; j++)
            {
                // Each tile a little lighter or darker, fixed by the surface's seed, so the place has a grain.
                var shade = light * (0.88f + (0.12f * Noise(surface.TextureSeed, i, j)));
                var colour = Scale(baseColour, surface.IsTextured ? shade : light);
                var x0 = (-surface.Size.X / 2) + (i * cellX);
                var z0 = (-surface.Size.Y / 2) + (j * cellZ);
                var a = pose.TransformPoint(new Vector3(x0, 0, z0));
                var b = pose.TransformPoint(new Vector3(x0 + cellX, 0, z0));
                var c = pose.TransformPoint(new Vector3(x0 + cellX, 0, z0 + cellZ));
                var d = pose.TransformPoint(new Vector3(x0, 0, z0 + cellZ));
                Raylib.DrawTriangle3D(a, d, c, colour);
                Raylib.DrawTriangle3D(a, c, b, colour);
            }
        }
    }

    private static void DrawPlane(ArPlane plane)
    {
        var boundary = plane.WorldBoundary();
        if (boundary.Count < 3)
        {
            return;
        }
        var lift = plane.Normal * 0.003f;
        var centre = plane.Center + lift;
        var fill = new Color(255, 255, 255, 60);
        for (var i = 0; i < boundary.Count; i++)
        {
            var a = boundary[i] + lift;
            var b = boundary[(i + 1) % boundary.Count] + lift;
            Raylib.DrawTriangle3D(centre, a, b, fill);
            Raylib.DrawLine3D(a, b, new Color(255, 255, 255, 200));
        }
    }

    private void DrawPlacedCanvases(GameRuntime runtime, WorldCanvasSurface world, double time)
    {
        world.BeginPass();
        foreach (var canvas in runtime.FindAllComponents<Canvas>())
        {
            if (canvas.Space != CanvasSpace.World || !canvas.IsActiveAndEnabled)
            {
                continue;
            }
            world.BeginCanvas(WorldCanvases.CanvasToWorld(canvas));
            foreach (var obj in canvas.SceneObject.SelfAndDescendants())
            {
                if (!obj.ActiveInHierarchy || obj == canvas.SceneObject)
                {
                    continue;
                }
                // One pass in component order: each component lies over those before it, whatever its layer on the screen.
                var context = new WidgetDrawContext(world, obj, WorldCanvasSurface.FromCanvas(obj.Layout.CanvasRect), 1, default, time, null);
                foreach (var component in obj.Components)
                {
                    if (!component.Enabled || component.IsDestroyed)
                    {
                        continue;
                    }
                    world.BeginComponent();
                    _drawers.For(component)?.Draw(component, context);
                }
            }
        }
    }

    /// <summary>
    /// Draws the text of every label on a placed drop into a texture of its own, when it is new or its text
    /// changed; frees the textures of labels that went away.
    /// </summary>
    private static void PrepareLabels(GameRuntime runtime, Dictionary<TextLabel, (string Text, RenderTexture2D Target)> labels, FontAtlas fonts, LayoutRect clip, Vector2 origin)
    {
        var live = new HashSet<TextLabel>(ReferenceEqualityComparer.Instance);
        var scissorLifted = false;
        foreach (var canvas in runtime.FindAllComponents<Canvas>())
        {
            if (canvas.Space != CanvasSpace.World || !canvas.IsActiveAndEnabled)
            {
                continue;
            }
            foreach (var label in canvas.SceneObject.GetComponentsInChildren<TextLabel>())
            {
                if (label.Text.Length == 0 || !label.Enabled)
                {
                    continue;
                }
                live.Add(label);
                if (labels.TryGetValue(label, out var drawn) && drawn.Text == label.Text)
                {
                    continue;
                }
                if (!scissorLifted)
                {
                    // A texture is drawn in its own pixels: the screen's clip must not cut it.
                    Raylib.EndScissorMode();
                    scissorLifted = true;
                }
                if (labels.TryGetValue(label, out var old))
                {
                    Raylib.UnloadRenderTexture(old.Target);
                }
                var line = label.Text.ReplaceLineEndings(" ");
                var width = Math.Clamp((int)MathF.Ceiling(fonts.Measure(line, LabelPixelSize, label.Bold)) + 8, 8, 2048);
                var target = Raylib.LoadRenderTexture(width, (int)(LabelPixelSize * 1.3f));
                Raylib.BeginTextureMode(target);
                Raylib.ClearBackground(new Color(0, 0, 0, 0));
                fonts.Draw(line, new Vector2(4, LabelPixelSize * 0.12f), LabelPixelSize, label.Bold, Palette.ToRaylib(label.Colour));
                Raylib.EndTextureMode();
                labels[label] = (label.Text, target);
            }
        }
        foreach (var gone in labels.Keys.Where(l => !live.Contains(l)).ToList())
        {
            Raylib.UnloadRenderTexture(labels[gone].Target);
            labels.Remove(gone);
        }
        // Put the clip back as the screen's renderer had it (in window pixels): none when the view covers the
        // whole window, the viewport beside the margins of a wide one.
        var wholeScreen = clip.X <= 0 && clip.Y <= 0 && clip.XMax >= runtime.Screen.Width && clip.YMax >= runtime.Screen.Height;
        if (scissorLifted && (!wholeScreen || origin != Vector2.Zero))
        {
            Raylib.BeginScissorMode((int)(clip.X + origin.X), (int)(clip.Y + origin.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
        }
    }

    private static Color BaseColour(SurfaceKind kind) => kind switch
    {
        SurfaceKind.Floor => new Color(150, 110, 75, 255),
        SurfaceKind.Table => new Color(120, 80, 50, 255),
        SurfaceKind.Wall => new Color(205, 196, 180, 255),
        SurfaceKind.Ceiling => new Color(235, 235, 230, 255),
        SurfaceKind.Street => new Color(70, 72, 76, 255),
        SurfaceKind.Kerb => new Color(150, 150, 145, 255),
        SurfaceKind.Pavement => new Color(170, 165, 155, 255),
        _ => new Color(120, 140, 100, 255),
    };

    private static Color Scale(Color c, float f) =>
        new((byte)Math.Clamp(c.R * f, 0, 255), (byte)Math.Clamp(c.G * f, 0, 255), (byte)Math.Clamp(c.B * f, 0, 255), c.A);

    /// <summary>A fixed value between -1 and 1 for a tile of a surface.</summary>
    private static float Noise(int seed, int i, int j)
    {
        var h = (uint)((seed * 73856093) ^ (i * 19349663) ^ (j * 83492791));
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return ((h & 0xFFFF) / 32767.5f) - 1;
    }
}
