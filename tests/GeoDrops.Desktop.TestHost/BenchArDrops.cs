using System.Globalization;
using System.Numerics;
using GeoDrops.App.ar;
using GeoDrops.App.scenes;
using GeoDrops.Engine;
using GeoDrops.Engine.Media;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.Desktop.TestHost;

/// <summary>
/// A benchmark's load for the AR view's drawing: the placement controllers hold one drop at a time, so to see
/// what many cost this puts the drop templates straight into the session, in rows in front of the device, once
/// the first surface is found. It also closes the tutorial, declines the location prompt and hides scene 0's list and map, so the camera picture is on screen and the
/// device's sway draws every frame. The test host adds it when a benchmark sets the variable.
/// Format: "drops:videos[:video file]", e.g. "20:4:clip.mp4"; "0:0" only shows the empty view.
/// </summary>
public sealed class BenchArDrops : Component
{
    public const string Variable = "GEODROPS_BENCH_AR_DROPS";

    private int _drops;
    private int _videos;
    private string? _videoFile;

    /// <summary>Adds the load to the running scene when the variable asks for it; a malformed value is logged and ignored.</summary>
    public static void AddIfAsked(GameRuntime runtime, string? value)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (string.IsNullOrWhiteSpace(value))
        {
            return;
        }
        var parts = value.Split(':', 3);
        if (parts.Length < 2
            || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out var drops)
            || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out var videos)
            || drops < 0 || videos < 0 || videos > drops)
        {
            runtime.Log.Warning(Variable + " is not \"drops:videos[:video file]\"; no benchmark drops are added.");
            return;
        }
        runtime.CreateObject("BenchArDrops").AddComponent(new BenchArDrops
        {
            _drops = drops,
            _videos = videos,
            _videoFile = parts.Length > 2 && parts[2].Length > 0 ? parts[2] : null,
        });
    }

    protected override void OnFrame()
    {
        if (Runtime.FindComponent<ArCameraView>() is not { Session: { } driver } view)
        {
            return;
        }
        // A fresh profile opens the first-run tutorial and asks for the location over the view.
        Runtime.FindComponent<GeoDrops.App.shell.TutorialManager>()?.CloseTutorialPanel();
        if (Runtime.FindComponent<GeoDrops.App.location.LocationPermissionPanel>() is { Panel.ActiveInHierarchy: true } prompt)
        {
            prompt.DenyButton.Click();
        }
        var canvas = view.SceneObject.Parent;
        canvas?.FindChild("ListPanel")?.SetActive(false);
        canvas?.FindChild("MapCanvas")?.SetActive(false);
        var session = driver.Session;
        if (session.PlaneManager.Planes.Count == 0 || !IsUncovered(view))
        {
            return;
        }
        var device = session.DevicePose;
        var forward = Vector3.Normalize(new Vector3(device.Forward.X, 0, device.Forward.Z));
        var right = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
        var facing = Quaternion.CreateFromRotationMatrix(Matrix4x4.CreateWorld(Vector3.Zero, -forward, Vector3.UnitY));
        var floor = session.PlaneManager.Planes[0].Pose.Position.Y;
        var picture = Texture2D.Solid(1024, 768, 120, 160, 200);
        for (var i = 0; i < _drops; i++)
        {
            var isVideo = i < _videos;
            var template = isVideo ? ArDropTemplates.Video() : ArDropTemplates.Image();
            var across = (i % 5) - 2;
            var row = i / 5;
            var position = device.Position + (forward * (2f + (0.9f * row))) + (right * (0.8f * across));
            position.Y = floor;
            var drop = template.Instantiate(Runtime, null, position, facing);
            drop.AddComponent(new ARAnchor()).Attach(session, new GeoDrops.Ar.Pose(position, facing), null);
            if (isVideo && drop.GetComponentInChildren<VideoPlayer>() is { } player)
            {
                player.Url = _videoFile;
                player.Play();
            }
            else if (drop.GetComponentInChildren<Image>() is { } image)
            {
                image.Sprite = Sprite.Whole(picture);
            }
        }
        Log.Info($"Benchmark: {_drops} drop(s) placed in the AR view, {_videos} of them video(s)");
        Runtime.Destroy(this);
    }

    /// <summary>Whether nothing lies over the view's centre, so the device sways and every frame is drawn.</summary>
    private bool IsUncovered(ArCameraView view)
    {
        for (var o = Runtime.Ui.HitTest(view.SceneObject.Layout.ScreenRect.Centre, out _); o is not null; o = o.Parent)
        {
            if (o == view.SceneObject)
            {
                return true;
            }
        }
        return false;
    }
}
