using System.Numerics;

namespace GeoDrops.App.ar.model;

/// <summary>
/// The app's own models, made from numbers: the demo's model served by the back end (a little lamp-post marker
/// on a round base) and the small marker the tap placer ships with. Being generated here, they carry no
/// licence question; <see cref="GlbModelWriter"/> turns them into files.
/// </summary>
public static class ModelShapes
{
    /// <summary>The template name inside the demo model, as the model scene is configured to look it up.</summary>
    public const string DemoModelName = "GeoDropsBeacon";

    public const string ShippedModelName = "GeoDropsPin";

    /// <summary>
    /// The demo model: a base disc, a post and a sphere on top, under a root node named
    /// <see cref="DemoModelName"/>. <paramref name="detail"/> sets the segments around the sphere (and with it the
    /// file's size: about 80 segments make 1 MB, 180 make 5 MB).
    /// </summary>
    public static ModelData DemoBeacon(int detail = 32)
    {
        detail = Math.Clamp(detail, 8, 1024);
        var basePart = new ModelNode("Base", Matrix4x4.Identity, [Cylinder("BaseMesh", 0.18f, 0.03f, detail, new Vector4(0.25f, 0.27f, 0.3f, 1))], []);
        var post = new ModelNode("Post", Matrix4x4.CreateTranslation(0, 0.03f, 0), [Cylinder("PostMesh", 0.025f, 0.45f, Math.Max(8, detail / 2), new Vector4(0.85f, 0.86f, 0.88f, 1))], []);
        var light = new ModelNode("Light", Matrix4x4.CreateTranslation(0, 0.47f, 0), [Sphere("LightMesh", 0.09f, detail, new Vector4(0.18f, 0.49f, 0.2f, 1))], []);
        return new ModelData([new ModelNode(DemoModelName, Matrix4x4.Identity, [], [basePart, post, light])]);
    }

    /// <summary>The shipped tap-placer model: a small map pin (a cone under a sphere), 12 cm tall.</summary>
    public static ModelData ShippedPin()
    {
        var tip = new ModelNode("Tip", Matrix4x4.Identity, [Cone("TipMesh", 0.03f, 0.08f, 16, new Vector4(0.78f, 0.16f, 0.16f, 1))], []);
        var head = new ModelNode("Head", Matrix4x4.CreateTranslation(0, 0.09f, 0), [Sphere("HeadMesh", 0.035f, 16, new Vector4(0.9f, 0.22f, 0.2f, 1))], []);
        return new ModelData([new ModelNode(ShippedModelName, Matrix4x4.Identity, [], [tip, head])]);
    }

    public static ModelMesh Sphere(string name, float radius, int segments, Vector4 colour)
    {
        var rings = Math.Max(4, segments / 2);
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                normals.Add(n);
                positions.Add(n * radius + new Vector3(0, radius, 0));
            }
        }
        var indices = new List<int>();
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = r * (segments + 1) + s;
                var b = a + segments + 1;
                indices.AddRange([a, a + 1, b, a + 1, b + 1, b]);
            }
        }
        return new ModelMesh(name, [.. positions], [.. normals], [.. indices], colour);
    }

    public static ModelMesh Cylinder(string name, float radius, float height, int segments, Vector4 colour)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        for (var s = 0; s <= segments; s++)
        {
            var theta = 2 * MathF.PI * s / segments;
            var n = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
            positions.Add(n * radius);
            normals.Add(n);
            positions.Add(n * radius + new Vector3(0, height, 0));
            normals.Add(n);
        }
        for (var s = 0; s < segments; s++)
        {
            var a = s * 2;
            indices.AddRange([a, a + 1, a + 2, a + 1, a + 3, a + 2]);
        }
        Cap(positions, normals, indices, radius, height, segments, up: true);
        Cap(positions, normals, indices, radius, 0, segments, up: false);
        return new ModelMesh(name, [.. positions], [.. normals], [.. indices], colour);
    }

    public static ModelMesh Cone(string name, float radius, float height, int segments, Vector4 colour)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        // Point down: the tip at the origin, the wide end up, the way a pin stands in the ground.
        for (var s = 0; s <= segments; s++)
        {
            var theta = 2 * MathF.PI * s / segments;
            var rim = new Vector3(MathF.Cos(theta) * radius, height, MathF.Sin(theta) * radius);
            var n = Vector3.Normalize(new Vector3(MathF.Cos(theta) * height, -radius, MathF.Sin(theta) * height));
            positions.Add(Vector3.Zero);
            normals.Add(n);
            positions.Add(rim);
            normals.Add(n);
        }
        for (var s = 0; s < segments; s++)
        {
            var a = s * 2;
            indices.AddRange([a, a + 3, a + 1]);
        }
        Cap(positions, normals, indices, radius, height, segments, up: true);
        return new ModelMesh(name, [.. positions], [.. normals], [.. indices], colour);
    }

    private static void Cap(List<Vector3> positions, List<Vector3> normals, List<int> indices, float radius, float y, int segments, bool up)
    {
        var normal = up ? Vector3.UnitY : -Vector3.UnitY;
        var centre = positions.Count;
        positions.Add(new Vector3(0, y, 0));
        normals.Add(normal);
        for (var s = 0; s <= segments; s++)
        {
            var theta = 2 * MathF.PI * s / segments;
            positions.Add(new Vector3(MathF.Cos(theta) * radius, y, MathF.Sin(theta) * radius));
            normals.Add(normal);
        }
        for (var s = 0; s < segments; s++)
        {
            var a = centre + 1 + s;
            if (up)
            {
                indices.AddRange([centre, a + 1, a]);
            }
            else
            {
                indices.AddRange([centre, a, a + 1]);
            }
        }
    }
}
