using System.Globalization;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.creation;

/// <summary>
/// A progress bar with its percentage beside it and, after a failure, the reason below it; hidden while there is
/// nothing to show.
/// </summary>
public sealed class UploadProgressView
{
    public const string FailedText = "Failed";

    public UploadProgressView(SceneObject root, ProgressBar bar, TextLabel percentage, TextLabel? reason = null)
    {
        Root = root;
        Bar = bar;
        Percentage = percentage;
        Reason = reason;
    }

    public SceneObject Root { get; }

    public ProgressBar Bar { get; }

    public TextLabel Percentage { get; }

    /// <summary>Says why the upload failed; empty while it runs or after it succeeded.</summary>
    public TextLabel? Reason { get; }

    public void Show(float fraction) => Set(fraction, failed: false, PercentText(fraction), "");

    /// <summary>The bar stays at what was sent, in the failed colour, with the reason in words.</summary>
    public void ShowFailed(float fraction, string reason) => Set(Math.Min(fraction, 0.99f), failed: true, FailedText, reason);

    public void Hide()
    {
        if (Root.ActiveSelf)
        {
            Root.SetActive(false);
        }
    }

    private void Set(float fraction, bool failed, string percentage, string reason)
    {
        if (!Root.ActiveSelf)
        {
            Root.SetActive(true);
        }
        if (Math.Abs(Bar.Value - fraction) > 1e-6f)
        {
            Bar.Value = fraction;
        }
        if (Bar.Failed != failed)
        {
            Bar.Failed = failed;
        }
        if (Percentage.Text != percentage)
        {
            Percentage.Text = percentage;
        }
        if (Reason is not null && Reason.Text != reason)
        {
            Reason.Text = reason;
        }
    }

    /// <summary>Whole percent, rounded down, so 100 % only shows when everything has been sent.</summary>
    public static string PercentText(float fraction)
        => ((int)Math.Floor(Math.Clamp(fraction, 0, 1) * 100)).ToString(CultureInfo.InvariantCulture) + " %";
}
