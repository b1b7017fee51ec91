using System.Numerics;
using GeoDrops.App.ar;
using GeoDrops.Ar;
using GeoDrops.Ar.Environments;
using GeoDrops.Engine;
using GeoDrops.Engine.Layout;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;
using Raylib_cs;
using EngineImage = GeoDrops.Engine.UI.Image;
using SessionPose = GeoDrops.Ar.Pose;

namespace GeoDrops.Desktop.window;

/// <summary>
/// Draws the AR view's camera picture: the session's place seen from the device (tiled, lit surfaces), the
/// planes found so far as translucent polygons, the feature points in view as faint dots, and the placed
/// drops' world-space canvases with their pictures and video frames. Called while the AR view's rectangle is
/// the clip, so the screen's canvases are drawn over it afterwards.
/// </summary>
public static class ArWorldDrawer
{
    // About a hand's width: small enough to read as floorboards or paving, large enough to stay cheap.
    private const float TileMetres = 0.5f;

    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.4f, 1f, 0.6f));

    // Titles are drawn into textures at this size and scaled onto their labels.
    private const float LabelPixelSize = 48;

    /// <param name="gpu">The renderer's own textures, where the labels' pictures are kept between frames.</param>
    /// <param name="clip">The AR view's rectangle on the screen (the scissor in force).</param>
    /// <param name="origin">Where the screen's viewport starts in the window (beside the margins of a wide window).</param>
    /// <remarks>Leaves the transform as raylib's 3D and texture passes end it: the caller sets its own 2D camera again.</remarks>
    public static void Draw(ArCameraView view, SceneGpuState gpu, TextureCache textures, FontAtlas fonts, LayoutRect clip, Vector2 origin)
    {
        if (view.Session is not { } driver || view.IsDestroyed)
        {
            return;
        }
        PrepareLabels(view.Runtime, gpu.ArLabels, fonts, clip, origin);
        var session = driver.Session;
        var streetPosts = driver.GetComponent<StreetDropPosts>()?.Posts ?? [];
        if (session.Environment.Geo is not null)
        {
            StreetWorldDrawer.PrepareTitles(view.Runtime, streetPosts, fonts, clip, origin);
        }
        var device = session.DevicePose;
        var camera = new Camera3D(device.Position, device.Position + device.Forward, device.Up,
            session.Camera.VerticalFieldOfViewDegrees, CameraProjection.Perspective);

        s_eye = camera.Position;
        s_forward = Vector3.Normalize(camera.Target - camera.Position);
        s_focalPixels = clip.Height / (2 * MathF.Tan(camera.FovY * MathF.PI / 360));
        BeginViewMode3D(camera, clip, origin);
        Rlgl.DisableBackfaceCulling();
        if (session.Environment.Geo is not null)
        {
            StreetWorldDrawer.Draw(session.Environment, device, streetPosts);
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
        DrawPlacedCanvases(view.Runtime, gpu.ArLabels, textures);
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

    private static void DrawPlacedCanvases(GameRuntime runtime, Dictionary<TextLabel, (string Text, RenderTexture2D Target)> labels, TextureCache textures)
    {
        foreach (var canvas in runtime.FindAllComponents<Canvas>())
        {
            if (canvas.Space != CanvasSpace.World || !canvas.IsActiveAndEnabled)
            {
                continue;
            }
            var toWorld = WorldCanvases.CanvasToWorld(canvas);
            var layer = 0;
            foreach (var obj in canvas.SceneObject.SelfAndDescendants())
            {
                if (!obj.ActiveInHierarchy || obj == canvas.SceneObject)
                {
                    continue;
                }
                foreach (var component in obj.Components)
                {
                    if (!component.Enabled || component.IsDestroyed)
                    {
                        continue;
                    }
                    // Later graphics lie a hair nearer the viewer, so they are drawn over the earlier ones.
                    var offset = Matrix4x4.CreateTranslation(0, 0, ++layer * 0.6f) * toWorld;
                    switch (component)
                    {
                        case EngineImage image:
                            DrawGraphic(obj.Layout.CanvasRect, offset, image.Sprite?.Texture, image.Colour, image.PreserveAspect, textures);
                            break;
                        case RawImage raw when obj.GetComponent<GreenScreenKey>() is { } key && raw.Texture is not null:
                            DrawGraphic(obj.Layout.CanvasRect, offset, raw.Texture, raw.Colour, false, textures, key);
                            break;
                        case RawImage raw:
                            DrawGraphic(obj.Layout.CanvasRect, offset, raw.Texture, raw.Colour, false, textures);
                            break;
                        case TextLabel label when labels.TryGetValue(label, out var drawn):
                            DrawLabel(label, obj.Layout.CanvasRect, offset, drawn.Target);
                            break;
                    }
                }
            }
        }
    }

    // Keys out green pixels (green above the larger of red and blue), fading them over the softness, so a filmed
    // subject stands in the place without its background.
    private const string ChromaKeyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 keyRange;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            float greenness = texel.g - max(texel.r, texel.b);
            float alpha = 1.0 - smoothstep(keyRange.x, keyRange.x + keyRange.y, greenness);
            if (alpha <= 0.01) discard;
            finalColor = vec4(texel.rgb, texel.a * alpha) * fragColor * colDiffuse;
        }
        """;

    private static Shader? s_chromaKey;

    private static void BeginChromaKey(GreenScreenKey key)
    {
        // Made on first use, inside the window's GL context, and kept for the life of the window.
        var shader = s_chromaKey ??= Raylib.LoadShaderFromMemory(null, ChromaKeyFragment);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "keyRange"), new Vector2(key.Threshold, key.Softness), ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(shader);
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

    /// <summary>A label's texture at the label's font size, centred in its rectangle and shrunk to fit its width.</summary>
    private static void DrawLabel(TextLabel label, LayoutRect r, Matrix4x4 toWorld, RenderTexture2D target)
    {
        var height = label.FontSize * 1.3f;
        var width = height * target.Texture.Width / target.Texture.Height;
        if (width > r.Width)
        {
            height *= r.Width / width;
            width = r.Width;
        }
        var rect = new LayoutRect(r.X + ((r.Width - width) / 2), r.Y + ((r.Height - height) / 2), width, height);
        // Render textures come out upside down.
        Quad(rect, toWorld, Color.White, target.Texture.Id, flipped: true);
    }

    // The pass's camera, for how wide a picture comes out on the screen.
    private static Vector3 s_eye;
    private static Vector3 s_forward;
    private static float s_focalPixels;

    /// <param name="key">Keys out the picture's green background (a green-screen video); null draws it as it is.</param>
    private static void DrawGraphic(LayoutRect r, Matrix4x4 toWorld, Engine.Media.Texture2D? texture, Engine.UI.Colour colour, bool preserveAspect, TextureCache textures, GreenScreenKey? key = null)
    {
        if (colour.A == 0 || r.Width <= 0 || r.Height <= 0)
        {
            return;
        }
        var tint = Palette.ToRaylib(colour);
        if (texture is null)
        {
            Quad(r, toWorld, tint, 0);
            return;
        }
        texture.NoteDrawnWidth(ScreenWidthOf(r, toWorld));
        if (textures.TryGetPlanes(texture, out var planes))
        {
            // A video picture: the shader works out its colours (and keys its green) while it is drawn.
            textures.Yuv.Begin(planes, key is null ? null : new Vector2(key.Threshold, key.Softness));
            Quad(r, toWorld, tint, planes.Luma.Id);
            YuvFrames.End();
            return;
        }
        if (!textures.TryGet(texture, out var gpu))
        {
            Quad(r, toWorld, tint, 0);
            return;
        }
        if (preserveAspect && texture.Height > 0)
        {
            r = FitInside(r, (float)texture.Width / texture.Height);
        }
        if (key is not null)
        {
            BeginChromaKey(key);
        }
        Quad(r, toWorld, tint, gpu.Id);
        if (key is not null)
        {
            Raylib.EndShaderMode();
        }
    }

    /// <summary>About how many screen pixels wide a rectangle of a placed canvas comes out, seen from the pass's camera.</summary>
    private static float ScreenWidthOf(LayoutRect r, Matrix4x4 toWorld)
    {
        var left = Vector3.Transform(new Vector3(r.X, r.Y + (r.Height / 2), 0), toWorld);
        var right = Vector3.Transform(new Vector3(r.XMax, r.Y + (r.Height / 2), 0), toWorld);
        var depth = Vector3.Dot(((left + right) / 2) - s_eye, s_forward);
        if (depth <= 0.01f)
        {
            return 0;
        }
        return Vector3.Distance(left, right) / depth * s_focalPixels;
    }

    private static void Quad(LayoutRect r, Matrix4x4 toWorld, Color tint, uint textureId, bool flipped = false)
    {
        var bl = Vector3.Transform(new Vector3(r.X, r.Y, 0), toWorld);
        var br = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), toWorld);
        var tr = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), toWorld);
        var tl = Vector3.Transform(new Vector3(r.X, r.YMax, 0), toWorld);
        if (textureId == 0)
        {
            Raylib.DrawTriangle3D(bl, br, tr, tint);
            Raylib.DrawTriangle3D(bl, tr, tl, tint);
            return;
        }
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        // The engine's pixel rows run top down: the top edge takes the texture's first row.
        var bottom = flipped ? 0f : 1f;
        var top = 1 - bottom;
        Rlgl.TexCoord2f(0, bottom);
        Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(1, bottom);
        Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(1, top);
        Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
        Rlgl.TexCoord2f(0, top);
        Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static LayoutRect FitInside(LayoutRect r, float aspect)
    {
        var width = r.Width;
        var height = width / aspect;
        if (height > r.Height)
        {
            height = r.Height;
            width = height * aspect;
        }
        return new LayoutRect(r.X + ((r.Width - width) / 2), r.Y + ((r.Height - height) / 2), width, height);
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
