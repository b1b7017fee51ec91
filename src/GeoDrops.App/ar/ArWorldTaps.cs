using System.Numerics;
using GeoDrops.Engine.Layout;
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
        var ray = session.Camera.ScreenPointToRay(session.DevicePose, CameraPoint(screenPoint, SceneObject.Layout.ScreenRect, Runtime.Screen.Width, Runtime.Screen.Height));
        WorldCanvases.ButtonAlong(Runtime, ray)?.Click();
    }

    /// <summary>
    /// The camera's screen point seen at a point of the view: the view shows the camera's line of sight at its
    /// centre and the camera's vertical field of view over its height, also when it is a part of the screen.
    /// </summary>
    public static Vector2 CameraPoint(Vector2 screenPoint, LayoutRect view, int screenWidth, int screenHeight)
    {
        if (view.Height <= 0)
        {
            return screenPoint;
        }
        var scale = screenHeight / view.Height;
        return new Vector2(screenWidth / 2f, screenHeight / 2f) + ((screenPoint - view.Centre) * scale);
    }
}
