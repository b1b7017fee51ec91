using System.Numerics;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.App.ar.model;

/// <summary>
/// A downloaded and checked model file, standing where an engine's asset bundle would: templates are taken out
/// of it by node name. Each instance is a tree of scene objects whose <see cref="ModelView"/>s hold the plain
/// mesh data, so a renderer draws it without a loader.
/// </summary>
public sealed class ModelBundle(ModelData model, string source)
{
    public ModelData Model { get; } = model;

    /// <summary>Where the file came from (a URL, a resource name), for log lines.</summary>
    public string Source { get; } = source;

    /// <summary>The template of the node named <paramref name="name"/>, or null when the file has no such node.</summary>
    public Template? LoadAsset(string? name)
    {
        var node = Model.FindNode(name ?? "");
        return node is null ? null : ModelTemplate.For(node);
    }
}

/// <summary>Turns a node of a model into a template of scene objects, one per node, in the model's own order.</summary>
public static class ModelTemplate
{
    // The node's own placement in its file is not kept: an instance stands where it is put, as a template's root does.
    public static Template For(ModelNode node) => new(node.Name, root => Build(root, node, isRoot: true));

    private static void Build(SceneObject obj, ModelNode node, bool isRoot)
    {
        if (!isRoot && Matrix4x4.Decompose(node.LocalTransform, out var scale, out var rotation, out var translation))
        {
            obj.Transform.LocalPosition = translation;
            obj.Transform.LocalRotation = rotation;
            obj.Transform.LocalScale = scale;
        }
        if (node.Meshes.Count > 0)
        {
            obj.AddComponent(new ModelView { Meshes = node.Meshes });
        }
        foreach (var child in node.Children)
        {
            Build(obj.CreateChild(child.Name), child, isRoot: false);
        }
    }
}

/// <summary>The meshes one scene object draws, lit, in its world transform; a renderer reads them as they are.</summary>
public sealed class ModelView : Component
{
    public IReadOnlyList<ModelMesh> Meshes { get; init; } = [];

    /// <summary>Whether the object casts a shadow on the plane it stands on.</summary>
    public bool CastsShadow { get; set; } = true;
}
