using System.Numerics;
using GeoDrops.Engine.Layout;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.ar;

/// <summary>
/// Where world-space canvases lie in the AR session's space, for drawing them and for taps on them. A canvas's
/// object sits at the canvas's centre; canvas units have y up and their origin at the lower left.
/// </summary>
public static class WorldCanvases
{
    /// <summary>An object's local-to-session matrix (row vectors, as <see cref="Vector3.Transform(Vector3, Matrix4x4)"/> takes them).</summary>
    public static Matrix4x4 LocalToWorld(SceneObject obj)
    {
        var local = Matrix4x4.CreateScale(obj.Transform.LocalScale)
            * Matrix4x4.CreateFromQuaternion(obj.Transform.LocalRotation)
            * Matrix4x4.CreateTranslation(obj.Transform.LocalPosition);
        return obj.Parent is null ? local : local * LocalToWorld(obj.Parent);
    }

    /// <summary>The matrix from a world-space canvas's units to session space.</summary>
    public static Matrix4x4 CanvasToWorld(Canvas canvas) =>
        Matrix4x4.CreateTranslation(-canvas.WorldSize.X / 2, -canvas.WorldSize.Y / 2, 0) * LocalToWorld(canvas.SceneObject);

    /// <summary>
    /// The interactable button a ray meets first on the active world-space canvases, with the distance along the
    /// ray; of overlapping buttons on one canvas, the one drawn last.
    /// </summary>
    public static Button? ButtonAlong(Engine.GameRuntime runtime, Ar.Ray ray)
    {
        Button? best = null;
        var bestDistance = float.PositiveInfinity;
        foreach (var canvas in runtime.FindAllComponents<Canvas>())
        {
            if (canvas.Space != CanvasSpace.World || !canvas.IsActiveAndEnabled
                || !Matrix4x4.Invert(CanvasToWorld(canvas), out var toCanvas))
            {
                continue;
            }
            var origin = Vector3.Transform(ray.Origin, toCanvas);
            var direction = Vector3.TransformNormal(ray.Direction, toCanvas);
            if (MathF.Abs(direction.Z) < 1e-9f)
            {
                continue;
            }
            var t = -origin.Z / direction.Z;
            if (t <= 0)
            {
                continue;
            }
            var point = origin + (direction * t);
            var distance = Vector3.Distance(ray.Origin, Vector3.Transform(point, CanvasToWorld(canvas)));
            if (distance >= bestDistance)
            {
                continue;
            }
            var hit = canvas.SceneObject.GetComponentsInChildren<Button>()
                .LastOrDefault(b => b.IsInteractable && b.SceneObject.Layout.CanvasRect.Contains(new Vector2(point.X, point.Y)));
            if (hit is not null)
            {
                best = hit;
                bestDistance = distance;
            }
        }
        return best;
    }
}
