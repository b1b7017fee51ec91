using System.Globalization;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.discovery;

/// <summary>
/// The status lines under the list heading: whether the drops are listed around the user at all, and whether the
/// back end answered. Either is hidden while there is nothing to say.
/// </summary>
public sealed partial class ModelLoader
{
    public const string BackEndUnreachableText = "The GeoDrops back end cannot be reached, so no drops can be listed.";

    public TextLabel? positionNotice;
    public TextLabel? connectionNotice;

    /// <summary>What the position line says about the current query position; empty when it is the user's own.</summary>
    public string DescribePosition()
    {
        // The line for a known position is where the position's source and accuracy belong once the location
        // service reports them; until then a known position needs no words.
        return QueryPositionSource is PositionSource.Device or PositionSource.Map
            ? ""
            : "Your position is unknown: showing drops around " + Degrees(userLatitude) + ", " + Degrees(userLongitude);
    }

    private void ShowPositionNotice() => Show(positionNotice, DescribePosition());

    private void ShowConnectionNotice(bool reachable) => Show(connectionNotice, reachable ? "" : BackEndUnreachableText);

    private static void Show(TextLabel? line, string text)
    {
        if (line is null)
        {
            return;
        }
        line.Text = text;
        line.SceneObject.SetActive(text.Length > 0);
    }

    private static string Degrees(double value) => value.ToString("0.#####", CultureInfo.InvariantCulture);
}
