using System.Globalization;

namespace GeoDrops.Engine.UI.Map;

/// <summary>
/// A tile address pattern such as "https://tiles.example/{z}/{x}/{y}.png". The placeholders are replaced by
/// the tile's numbers in invariant digits; anything else in the template is kept as written.
/// </summary>
public sealed class TileUrlTemplate
{
    public TileUrlTemplate(string template)
    {
        ArgumentNullException.ThrowIfNull(template);
        Template = template;
        IsUsable = template.Contains("{z}", StringComparison.Ordinal) && template.Contains("{x}", StringComparison.Ordinal)
            && template.Contains("{y}", StringComparison.Ordinal);
    }

    public string Template { get; }

    /// <summary>Whether the template names all three of {z}, {x} and {y}; without them every tile would be one URL.</summary>
    public bool IsUsable { get; }

    public string UrlOf(TileId tile) => Template
        .Replace("{z}", tile.Zoom.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
        .Replace("{x}", tile.X.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
        .Replace("{y}", tile.Y.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    public override string ToString() => Template;
}
