namespace GeoDrops.Engine.UI;

/// <summary>
/// A component whose screen area shows the world-space canvases (an AR camera picture): what lies on those
/// canvases can be seen exactly while this view can.
/// </summary>
public interface IWorldView
{
    Scenes.SceneObject SceneObject { get; }
}
