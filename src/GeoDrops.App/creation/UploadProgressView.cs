using System.Globalization;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.creation;

/// <summary>A progress bar with its percentage beside it; hidden while there is nothing to show.</summary>
public sealed class UploadProgressView
{
    public UploadProgressView(SceneObject root, ProgressBar bar, TextLabel percentage)
    {
        Root = root;
        Bar = bar;
        Percentage = percentage;
    }

    public SceneObject Root { get; }

    public ProgressBar Bar { get; }

    public TextLabel Percentage { get; }

    public void Show(float fraction)
    {
        if (!Root.ActiveSelf)
        {
            Root.SetActive(true);
        }
        if (Math.Abs(Bar.Value - fraction) > 1e-6f)
        {
            Bar.Value = fraction;
        }
        var text = PercentText(fraction);
        if (Percentage.Text != text)
        {
            Percentage.Text = text;
        }
    }

    public void Hide()
    {
        if (Root.ActiveSelf)
        {
            Root.SetActive(false);
        }
    }

    /// <summary>Whole percent, rounded down, so 100 % only shows when everything has been sent.</summary>
    public static string PercentText(float fraction)
        => ((int)Math.Floor(Math.Clamp(fraction, 0, 1) * 100)).ToString(CultureInfo.InvariantCulture) + " %";
}
