using System.Numerics;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.ar;

/// <summary>
/// Passes a tap on the camera picture to the button of a placed drop under it (a play/pause toggle), found by a
/// ray from the device through the tapped point, so the controls standing in the place work like any button.
/// </summary>
public sealed class ArWorldTaps : Component, ITapHandler
{
    public ArSessionDriver? Session { get; set; }

    public bool IsInteractable => IsActiveAndEnabled && Session is not null;

    public void OnPress(Vector2 canvasPoint)
    {
    }

    public void OnRelease()
    {
    }

    public void OnTap(Vector2 canvasPoint)
    {
        if (Session is null || SceneObject.Layout.Canvas is not { } canvas)
        {
            return;
        }
        var scale = canvas.ScaleFactor;
        var screenPoint = new Vector2(canvasPoint.X * scale, Runtime.Screen.Height - (canvasPoint.Y * scale));
        var session = Session.Session;
        var ray = session.Camera.ScreenPointToRay(session.DevicePose, screenPoint);
        WorldCanvases.ButtonAlong(Runtime, ray)?.Click();
    }
}
