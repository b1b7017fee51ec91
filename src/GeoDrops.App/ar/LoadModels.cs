using System.Collections;
using System.Globalization;
using GeoDrops.App.ar.model;
using GeoDrops.Engine.Net;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.ar;

/// <summary>
/// Downloads the model scene's model when the scene opens, with a progress bar and a percentage, takes the
/// template named <see cref="assetbundle_name"/> out of it and hands it to the centre placer. The "bundle" is a
/// self-contained GLB file, checked before anything draws it. There is no download cache on the desktop, so
/// every opening downloads afresh: what <see cref="clearCache"/> asks for by default.
/// </summary>
public sealed class LoadModels : Component
{
    public SceneObject LoadingCanvas = null!;
    public SceneObject MainCanvas = null!;
    public TextLabel PersentageText = null!;
    public Slider ProgressSlider = null!;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public string assetbundle_link = "";
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public string assetbundle_name = "";
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public PlaceObjectsOnPlane? placeObjectsOnPlane;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public Button? backbtn;

    /// <summary>Download afresh on every opening. With no cache to keep a file between visits, it always holds.</summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public bool clearCache = true;

    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public Template? placementARObject;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public ModelBundle? assetBundle;

    /// <summary>On the loading screen: what went wrong, shown beside the way back when the model cannot be had.</summary>
    public TextLabel? LoadingMessage;

    /// <summary>Seconds without a byte after which the download is given up as stalled.</summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.SceneNeighbour)]
    public double stallSeconds = 20;

    /// <summary>What a model file may hold.</summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.SceneNeighbour)]
    public GlbLimits limits = GlbLimits.Default;

    /// <summary>The download under way or finished, for tests and benchmarks.</summary>
    internal ModelDownload? Download { get; private set; }

    /// <summary>Whether the load task has ended, with a template or without.</summary>
    public bool Finished { get; private set; }

    protected override void OnCreated()
    {
        MainCanvas.SetActive(false);
        StartTask(DownloadAndLoad(), nameof(DownloadAndLoad));
    }

    protected override void OnSceneStart()
    {
        backbtn?.OnClick.AddListener(() =>
        {
            if (placeObjectsOnPlane is not null && placeObjectsOnPlane.placedPrefab == placementARObject)
            {
                // The template is gone: a placer that still holds it has nothing left to place.
                placeObjectsOnPlane.UpdateModel(null);
            }
            placementARObject = null;
        });
    }

    private IEnumerator DownloadAndLoad()
    {
        yield return GetBundle();
        if (assetBundle is not null)
        {
            placementARObject = assetBundle.LoadAsset(assetbundle_name ?? "");
            if (placementARObject is null)
            {
                Log.Warning("The model has no object named \"" + assetbundle_name + "\"");
            }
            placeObjectsOnPlane?.UpdateModel(placementARObject);
        }
        else
        {
            Log.Error("Bundle Failed to Load");
        }
        Finished = true;
    }

    private IEnumerator GetBundle()
    {
        var web = Runtime.Services.TryGet<WebRequests>();
        if (web is null)
        {
            Fail("this screen has no network access");
            yield break;
        }
        if (string.IsNullOrWhiteSpace(assetbundle_link))
        {
            Fail("no model is configured for this screen");
            yield break;
        }
        var download = ModelDownload.Start(web, assetbundle_link, limits);
        Download = download;
        var lastProgress = -1f;
        var lastChange = Runtime.Time.Time;
        while (!download.IsDone)
        {
            var progress = download.Progress;
            ProgressSlider.Value = progress;
            PersentageText.Text = PercentText(progress);
            if (progress != lastProgress)
            {
                lastProgress = progress;
                lastChange = Runtime.Time.Time;
            }
            else if (Runtime.Time.Time - lastChange >= stallSeconds)
            {
                download.Abort("the download stalled: no data for " + stallSeconds.ToString(CultureInfo.InvariantCulture) + " seconds");
                break;
            }
            yield return null;
        }
        if (download.Error is { } error)
        {
            Fail(error);
        }
        else
        {
            assetBundle = download.Bundle;
            LoadingCanvas.SetActive(false);
            MainCanvas.SetActive(true);
            Log.Info("Success!!!");
        }
        yield return null;
    }

    private void Fail(string error)
    {
        Log.Error("Error" + error);
        if (LoadingMessage is not null)
        {
            LoadingMessage.Text = "The model could not be loaded: " + error;
            LoadingMessage.SceneObject.SetActive(true);
        }
    }

    /// <summary>
    /// The fraction as a whole percentage: the number text of fraction × 100 cut at its first ".", then "%"
    /// (0.573 shows 57%). Written without an exponent, so a tiny fraction shows 0% rather than "1E-05%".
    /// </summary>
    public static string PercentText(float fraction)
    {
        var text = (fraction * 100).ToString("0.#########", CultureInfo.InvariantCulture);
        var dot = text.IndexOf('.', StringComparison.Ordinal);
        return (dot >= 0 ? text[..dot] : text) + "%";
    }
}
