using System.Numerics;
using GeoDrops.App.ar;
using GeoDrops.App.ar.model;
using GeoDrops.Ar;
using GeoDrops.Ar.Environments;
using GeoDrops.Engine;
using GeoDrops.Engine.Scenes;
using Raylib_cs;

namespace GeoDrops.Desktop.window;

/// <summary>
/// Draws the model scene's world under its interface: the simulated place seen from the device (its surfaces
/// shaded by a sun), the planes found so far with the feature points in view, and every placed model lit by the
/// same sun over a soft round shadow on the surface it stands on. Does nothing in other scenes. Models are
/// plain mesh data, sent as triangles each frame; the app's models are small enough for that. The world is drawn
/// into a picture of the screen's size and put at the screen's place in the window, so a letterboxed screen keeps
/// its own projection.
/// </summary>
public static class ModelSceneDrawer
{
    /// <summary>
    /// Points from the world towards the light, about (0.36, 0.89, 0.27), so a positive dot product
    /// with a normal means the face is lit.
    /// </summary>
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(0.4f, 1f, 0.3f));
    /// <summary>
    /// The share of light a model keeps when facing away from the sun; a face pointing straight up
    /// gets 0.38 + 0.62 * 0.89, about 0.93.
    /// </summary>
    private const float Ambient = 0.38f;
    private const int TrianglesPerBatch = 1000;

    public static void Draw(GameRuntime runtime, SceneGpuState gpu, Vector2 origin)
    {
        var ar = runtime.FindComponent<ModelSceneArSession>();
        if (ar is null || !ar.IsActiveAndEnabled)
        {
            return;
        }
        var (width, height) = (runtime.Screen.Width, runtime.Screen.Height);
        var target = gpu.ModelTargetOfSize(width, height);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Palette.Background);
        DrawWorld(runtime, ar);
        Raylib.EndTextureMode();
        // Render textures are stored bottom row first: drawn with a negative height they come out upright.
        Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, width, -height), origin, Color.White);
    }

    private static void DrawWorld(GameRuntime runtime, ModelSceneArSession ar)
    {
        var session = ar.Session;
        var pose = ar.DevicePose;
        // Target is a point just ahead of the device, and Up comes from the pose as well, so
        // rolling the device tilts the picture.
        var camera = new Camera3D
        {
            Position = pose.Position,
            Target = pose.Position + pose.Forward,
            Up = pose.Up,
            FovY = session.Camera.VerticalFieldOfViewDegrees,
            Projection = CameraProjection.Perspective,
        };
        Raylib.BeginMode3D(camera);
        Flush();
        // With culling off, the winding order of the triangles below does not matter and surfaces
        // show from both sides.
        Rlgl.DisableBackfaceCulling();
        foreach (var surface in session.Environment.Surfaces)
        {
            DrawSurface(surface);
        }
        Flush();
        // Planes and shadows are still hidden by nearer surfaces but leave no depth themselves. A
        // shadow, lifted 0.003, therefore still shows through a plane lifted 0.004 that was drawn
        // before it.
        Rlgl.DisableDepthMask();
        foreach (var plane in session.PlaneManager.Planes)
        {
            if (plane.Visual.Visible)
            {
                DrawPlane(plane);
            }
        }
        // Listed once because two passes use it: shadows now, models after depth writes are back
        // on.
        var roots = runtime.LoadedScenes.SelectMany(s => s.RootObjects).Where(o => o.ActiveInHierarchy && o.GetComponentInChildren<ModelView>() is not null).ToList();
        foreach (var root in roots)
        {
            DrawShadow(root);
        }
        Flush();
        Rlgl.EnableDepthMask();
        if (session.PlaneManager.Enabled)
        {
            foreach (var point in session.VisibleFeaturePoints)
            {
                Raylib.DrawCube(point.Position + point.Normal * 0.003f, 0.012f, 0.012f, 0.012f, new Color(255, 255, 255, 230));
            }
        }
        foreach (var root in roots)
        {
            DrawModel(root, Matrix4x4.Identity);
        }
        Flush();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    /// <summary>Draws what is batched so far: raylib applies state switches at once but draws its batch later.</summary>
    private static void Flush() => Rlgl.DrawRenderBatchActive();

    private static void DrawSurface(EnvironmentSurface surface)
    {
        // The pose is the rectangle's centre; Size.X runs along its local x axis and Size.Y along
        // its local z axis.
        var (hx, hz) = (surface.Size.X / 2, surface.Size.Y / 2);
        var a = surface.Pose.TransformPoint(new Vector3(-hx, 0, -hz));
        var b = surface.Pose.TransformPoint(new Vector3(hx, 0, -hz));
        var c = surface.Pose.TransformPoint(new Vector3(hx, 0, hz));
        var d = surface.Pose.TransformPoint(new Vector3(-hx, 0, hz));
        var colour = Shade(KindColour(surface.Kind), surface.Normal);
        Raylib.DrawTriangle3D(a, b, c, colour);
        Raylib.DrawTriangle3D(a, c, d, colour);
    }

    private static void DrawPlane(ArPlane plane)
    {
        var boundary = plane.WorldBoundary();
        if (boundary.Count < 3)
        {
            return;
        }
        // Raised slightly along the normal so the fill does not flicker against the surface at the
        // same depth.
        var lift = plane.Normal * 0.004f;
        var fill = new Color(255, 255, 255, 70);
        // A triangle fan around the first corner: five corners give three triangles. It matches
        // the outline when that is convex.
        for (var i = 1; i + 1 < boundary.Count; i++)
        {
            Raylib.DrawTriangle3D(boundary[0] + lift, boundary[i] + lift, boundary[i + 1] + lift, fill);
        }
        for (var i = 0; i < boundary.Count; i++)
        {
            Raylib.DrawLine3D(boundary[i] + lift, boundary[(i + 1) % boundary.Count] + lift, new Color(255, 255, 255, 200));
        }
    }

    /// <summary>A soft shadow: rings of faint dark discs, the smaller ones over the larger, so the middle is darkest.</summary>
    private static void DrawShadow(SceneObject root)
    {
        // Local position and rotation serve as world values here, which holds because only root
        // objects are passed in.
        var up = Vector3.Transform(Vector3.UnitY, root.Transform.LocalRotation);
        var right = Vector3.Transform(Vector3.UnitX, root.Transform.LocalRotation);
        var forward = Vector3.Cross(right, up);
        var centre = root.Transform.LocalPosition + up * 0.003f;
        const int rings = 6;
        for (var ring = 0; ring < rings; ring++)
        {
            // Radii shrink from 0.26 to about 0.043. All six discs overlap in the middle, giving
            // roughly 42% black there against 9% at the rim.
            var radius = 0.26f * (1 - ring / (float)rings);
            var colour = new Color(0, 0, 0, 22);
            const int segments = 32;
            for (var s = 0; s < segments; s++)
            {
                var t0 = s * MathF.Tau / segments;
                var t1 = (s + 1) * MathF.Tau / segments;
                Raylib.DrawTriangle3D(centre,
                    centre + (right * MathF.Cos(t1) + forward * MathF.Sin(t1)) * radius,
                    centre + (right * MathF.Cos(t0) + forward * MathF.Sin(t0)) * radius, colour);
            }
        }
    }

    private static void DrawModel(SceneObject obj, Matrix4x4 parent)
    {
        if (!obj.ActiveSelf)
        {
            return;
        }
        var t = obj.Transform;
        // System.Numerics multiplies row vectors, so the leftmost matrix applies first: scale,
        // rotation, translation, then the parent's world matrix.
        var world = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition) * parent;
        if (obj.GetComponent<ModelView>() is { } view)
        {
            foreach (var mesh in view.Meshes)
            {
                DrawMesh(mesh, world);
            }
        }
        foreach (var child in obj.Children)
        {
            DrawModel(child, world);
        }
    }

    private static void DrawMesh(ModelMesh mesh, Matrix4x4 world)
    {
        var baseColour = new Vector3(mesh.BaseColour.X, mesh.BaseColour.Y, mesh.BaseColour.Z) * 255;
        var alpha = (byte)(mesh.BaseColour.W * 255);
        Rlgl.Begin((int)DrawMode.Triangles);
        for (var i = 0; i + 2 < mesh.Indices.Length; i += 3)
        {
            // Also true for the first triangle, so room is checked before any vertex is sent. A
            // mesh of 2500 triangles is checked at 0, 1000 and 2000; the check may draw the batch,
            // so it sits between End and Begin.
            if ((i / 3) % TrianglesPerBatch == 0)
            {
                Rlgl.End();
                Rlgl.CheckRenderBatchLimit(TrianglesPerBatch * 3);
                Rlgl.Begin((int)DrawMode.Triangles);
            }
            for (var k = 0; k < 3; k++)
            {
                var index = mesh.Indices[i + k];
                // Normalized again because the world matrix may carry scale, which would otherwise
                // change the brightness.
                var normal = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[index], world));
                var light = Ambient + (1 - Ambient) * MathF.Max(0, Vector3.Dot(normal, Sun));
                var c = baseColour * light;
                Rlgl.Color4ub((byte)Math.Min(c.X, 255), (byte)Math.Min(c.Y, 255), (byte)Math.Min(c.Z, 255), alpha);
                var p = Vector3.Transform(mesh.Positions[index], world);
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }
        }
        Rlgl.End();
    }

    private static Color Shade(Color colour, Vector3 normal)
    {
        // The absolute value lights both sides alike and keeps the factor between 0.55 and 1, so
        // the byte casts cannot overflow. Facing straight up gives about 0.95, turning a red of
        // 150 into 142.
        var light = 0.55f + 0.45f * MathF.Abs(Vector3.Dot(normal, Sun));
        return new Color((byte)(colour.R * light), (byte)(colour.G * light), (byte)(colour.B * light), colour.A);
    }

    private static Color KindColour(SurfaceKind kind) => kind switch
    {
        SurfaceKind.Floor => new Color(150, 111, 76, 255),
        SurfaceKind.Ceiling => new Color(236, 236, 232, 255),
        SurfaceKind.Wall => new Color(214, 205, 186, 255),
        SurfaceKind.Table => new Color(120, 84, 56, 255),
        SurfaceKind.Street => new Color(80, 82, 86, 255),
        SurfaceKind.Kerb => new Color(160, 160, 156, 255),
        SurfaceKind.Pavement => new Color(186, 182, 174, 255),
        _ => new Color(140, 150, 120, 255),
    };
}
