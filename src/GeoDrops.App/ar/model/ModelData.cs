using System.Numerics;

namespace GeoDrops.App.ar.model;

/// <summary>
/// One drawable part of a model as plain arrays: what a renderer uploads as it is, with no file format behind
/// it. Normals are per vertex (computed from the faces when the file has none); indices are triangles.
/// </summary>
public sealed record ModelMesh(string Name, Vector3[] Positions, Vector3[] Normals, int[] Indices, Vector4 BaseColour)
{
    public int VertexCount => Positions.Length;

    public int TriangleCount => Indices.Length / 3;
}

/// <summary>A node of a model's tree: a name, a local transform, the meshes it draws and its children.</summary>
public sealed record ModelNode(string Name, Matrix4x4 LocalTransform, IReadOnlyList<ModelMesh> Meshes, IReadOnlyList<ModelNode> Children)
{
    /// <summary>This node or the first descendant (depth-first, in child order) with the name, or null.</summary>
    public ModelNode? Find(string name)
    {
        if (Name == name)
        {
            return this;
        }
        foreach (var child in Children)
        {
            if (child.Find(name) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    public IEnumerable<ModelMesh> AllMeshes() => Meshes.Concat(Children.SelectMany(c => c.AllMeshes()));
}

/// <summary>A whole model as read from a file: its root nodes (the scene's), checked and ready to draw.</summary>
public sealed record ModelData(IReadOnlyList<ModelNode> Roots)
{
    /// <summary>The first node with the name, looking through the roots in order; null when there is none.</summary>
    public ModelNode? FindNode(string name)
    {
        foreach (var root in Roots)
        {
            if (root.Find(name) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    public int VertexCount => Roots.SelectMany(r => r.AllMeshes()).Sum(m => m.VertexCount);
}
