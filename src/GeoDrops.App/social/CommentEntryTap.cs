using System.Numerics;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.social;

/// <summary>Makes a comment entry open its whole text in the scene's <see cref="CommentReader"/> when tapped.</summary>
public sealed class CommentEntryTap : Component, ITapHandler
{
    public bool IsInteractable => IsActiveAndEnabled;

    public void OnPress(Vector2 canvasPoint)
    {
    }

    public void OnRelease()
    {
    }

    public void OnTap(Vector2 canvasPoint)
    {
        if (Runtime.FindComponent<CommentReader>() is { } reader)
        {
            reader.Open(SceneObject);
        }
    }
}
