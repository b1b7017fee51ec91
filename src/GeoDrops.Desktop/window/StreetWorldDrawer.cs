using System.Numerics;
using GeoDrops.Ar.Environments;
using GeoDrops.Ar.Geo;
using GeoDrops.Engine;
using GeoDrops.Engine.Layout;
using Raylib_cs;

namespace GeoDrops.Desktop.window;

/// <summary>
/// Draws the street environment inside the AR view's 3D pass: ground, roads and walls as one flat quad each (a
/// city has hundreds of them, so they are not tiled as the room's few surfaces are), the roofs, water and parks
/// from their outlines' triangles, and a post with its title at each drop's real place. What lies beyond the
/// drawing distance is skipped.
/// </summary>
internal static class StreetWorldDrawer
{
    /// <summary>Metres beyond which nothing of the street is drawn: about what one makes out down a town street.</summary>
    public const float DrawDistance = 350;

    private const float TitlePixelSize = 48;
    private const float PostWidth = 0.12f;

    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.4f, 1f, 0.6f));

    /// <summary>Draws the posts' titles into textures; called before the 3D pass, while 2D drawing is possible.</summary>
    /// <param name="titles">The titles' pictures (the renderer's GPU state), kept while their posts stand; a title no longer posted is freed.</param>
    public static void PrepareTitles(GameRuntime runtime, IReadOnlyList<StreetPost> posts, Dictionary<string, RenderTexture2D> titles, FontAtlas fonts, LayoutRect clip, Vector2 origin)
    {
        var live = posts.Select(p => p.Title).Where(t => t.Length > 0).ToHashSet(StringComparer.Ordinal);
        var scissorLifted = false;
        foreach (var title in live)
        {
            if (titles.ContainsKey(title))
            {
                continue;
            }
            if (!scissorLifted)
            {
                // A texture is drawn in its own pixels: the screen's clip must not cut it.
                Raylib.EndScissorMode();
                scissorLifted = true;
            }
            var width = Math.Clamp((int)MathF.Ceiling(fonts.Measure(title, TitlePixelSize, true)) + 16, 16, 2048);
            var target = Raylib.LoadRenderTexture(width, (int)(TitlePixelSize * 1.4f));
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Color(20, 24, 32, 210));
            fonts.Draw(title, new Vector2(8, TitlePixelSize * 0.16f), TitlePixelSize, true, Color.White);
            Raylib.EndTextureMode();
            titles[title] = target;
        }
        foreach (var gone in titles.Keys.Where(t => !live.Contains(t)).ToList())
        {
            Raylib.UnloadRenderTexture(titles[gone]);
            titles.Remove(gone);
        }
        var wholeScreen = clip.X <= 0 && clip.Y <= 0 && clip.XMax >= runtime.Screen.Width && clip.YMax >= runtime.Screen.Height;
        if (scissorLifted && (!wholeScreen || origin != Vector2.Zero))
        {
            Raylib.BeginScissorMode((int)(clip.X + origin.X), (int)(clip.Y + origin.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
        }
    }

    /// <summary>The street, seen from <paramref name="eye"/>; inside the 3D pass, back faces not culled.</summary>
    public static void Draw(ArEnvironment street, Ar.Pose device, IReadOnlyList<StreetPost> posts, IReadOnlyDictionary<string, RenderTexture2D> titles)
    {
        var eye = device.Position;
        foreach (var surface in street.Surfaces)
        {
            if (Vector3.Distance(eye, surface.Pose.Position) - (surface.Size.Length() / 2) <= DrawDistance)
            {
                DrawSurface(surface);
            }
        }
        foreach (var solid in street.Solids)
        {
            if (solid.Outline.Count > 0 && Vector2.Distance(new Vector2(eye.X, eye.Z), solid.Outline[0]) <= DrawDistance)
            {
                DrawSolid(solid);
            }
        }
        foreach (var post in posts)
        {
            DrawPost(post, device, titles);
        }
    }

    private static void DrawSurface(EnvironmentSurface surface)
    {
        var pose = surface.Pose;
        var light = 0.55f + (0.45f * MathF.Abs(Vector3.Dot(pose.Up, LightDirection)));
        var colour = Scale(surface.Kind switch
        {
            SurfaceKind.Street => new Color(70, 72, 76, 255),
            SurfaceKind.Wall => new Color(196, 170, 140, 255),
            SurfaceKind.Pavement or SurfaceKind.Kerb => new Color(170, 165, 155, 255),
            _ => new Color(128, 142, 104, 255),
        }, light);
        var half = surface.Size / 2;
        var a = pose.TransformPoint(new Vector3(-half.X, 0, -half.Y));
        var b = pose.TransformPoint(new Vector3(half.X, 0, -half.Y));
        var c = pose.TransformPoint(new Vector3(half.X, 0, half.Y));
        var d = pose.TransformPoint(new Vector3(-half.X, 0, half.Y));
        Raylib.DrawTriangle3D(a, d, c, colour);
        Raylib.DrawTriangle3D(a, c, b, colour);
    }

    private static void DrawSolid(EnvironmentSolid solid)
    {
        var (colour, y) = solid.Kind switch
        {
            SolidKind.Building => (new Color(150, 120, 100, 255), solid.Height),
            SolidKind.Water => (new Color(70, 120, 170, 255), 0.004f),
            _ => (new Color(96, 150, 80, 255), 0.003f),
        };
        var outline = solid.Outline;
        var triangles = solid.Triangles;
        for (var t = 0; t + 2 < triangles.Count; t += 3)
        {
            var a = outline[triangles[t]];
            var b = outline[triangles[t + 1]];
            var c = outline[triangles[t + 2]];
            Raylib.DrawTriangle3D(new Vector3(a.X, y, a.Y), new Vector3(b.X, y, b.Y), new Vector3(c.X, y, c.Y), colour);
        }
    }

    private static void DrawPost(StreetPost post, Ar.Pose device, IReadOnlyDictionary<string, RenderTexture2D> titles)
    {
        var top = post.Foot + new Vector3(0, StreetPosts.PostHeight, 0);
        Raylib.DrawCube(post.Foot + new Vector3(0, StreetPosts.PostHeight / 2, 0), PostWidth, StreetPosts.PostHeight, PostWidth, new Color(255, 193, 7, 255));
        Raylib.DrawSphere(top, 0.18f, new Color(255, 112, 67, 255));
        if (!titles.TryGetValue(post.Title, out var title))
        {
            return;
        }
        // The title faces the device and grows with distance, so a far drop's name stays readable.
        var right = device.Right with { Y = 0 };
        right = right.LengthSquared() < 1e-6f ? Vector3.UnitX : Vector3.Normalize(right);
        var height = MathF.Max(0.45f, post.DistanceMetres * 0.025f);
        var width = height * title.Texture.Width / title.Texture.Height;
        var bottom = top + new Vector3(0, 0.3f, 0);
        var bl = bottom - (right * (width / 2));
        var br = bottom + (right * (width / 2));
        var up = new Vector3(0, height, 0);
        Rlgl.SetTexture(title.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        // Render textures come out upside down.
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex3f(br.X + up.X, br.Y + up.Y, br.Z + up.Z);
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex3f(bl.X + up.X, bl.Y + up.Y, bl.Z + up.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static Color Scale(Color c, float f) =>
        new((byte)Math.Clamp(c.R * f, 0, 255), (byte)Math.Clamp(c.G * f, 0, 255), (byte)Math.Clamp(c.B * f, 0, 255), c.A);
}
