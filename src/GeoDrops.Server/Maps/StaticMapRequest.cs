/*
 * Turns the query string of a static map request into a checked description of the picture to
 * draw. Parse reads the size first, because the automatic fit needs the clamped pixels, then
 * scale, format and markers, and last zoom and centre, which Fit supplies from the markers when
 * either is missing. A malformed size, scale, format, zoom or centre ends the request with a
 * MapsRequestException, while an unusable marker or an excess only adds a warning. Place names are
 * resolved through the geocode callback the caller passes in.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using SkiaSharp;

namespace GeoDrops.Server.Maps;

/// <summary>
/// The parameters of one static map, checked the way the hosted service checks them. Sizes beyond what this service
/// draws are clamped rather than refused, so no request can ask for an image the size of memory.
/// </summary>
internal sealed partial class StaticMapRequest
{
    /// <summary>Largest side in logical pixels (the hosted standard plan stops at 640; the app asks for 1080).</summary>
    public const int MaxSide = 1280;

    /// <summary>
    /// A longer list is cut to this many with a warning, not refused.
    /// </summary>
    public const int MaxMarkers = 100;

    /// <summary>
    /// A higher zoom in the query is refused, unlike an oversized picture. Fit also starts its
    /// search here.
    /// </summary>
    public const int MaxZoom = 21;

    /// <summary>
    /// Looked up without regard to case. The "red" entry must stay, since ParseMarkers takes its
    /// default colour from it.
    /// </summary>
    private static readonly Dictionary<string, SKColor> NamedColors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new SKColor(0x00, 0x00, 0x00),
        ["brown"] = new SKColor(0xA5, 0x2A, 0x2A),
        ["green"] = new SKColor(0x00, 0xA0, 0x00),
        ["purple"] = new SKColor(0x80, 0x00, 0x80),
        ["yellow"] = new SKColor(0xFF, 0xD7, 0x00),
        ["blue"] = new SKColor(0x1E, 0x63, 0xE9),
        ["gray"] = new SKColor(0x80, 0x80, 0x80),
        ["orange"] = new SKColor(0xFF, 0x8C, 0x00),
        ["red"] = new SKColor(0xEA, 0x43, 0x35),
        ["white"] = new SKColor(0xFF, 0xFF, 0xFF),
    };

    public required MapView View { get; init; }

    public required IReadOnlyList<MapMarker> Markers { get; init; }

    public bool Jpeg { get; init; }

    /// <summary>What the hosted service would put in its warning header (clamped size, dropped markers...), or null.</summary>
    public string? Warning { get; init; }

    /// <summary>
    /// At most six digits a side, so the int.Parse calls in Parse cannot overflow.
    /// </summary>
    [GeneratedRegex("^([0-9]{1,6})x([0-9]{1,6})$")]
    private static partial Regex SizePattern();

    public static StaticMapRequest Parse(IQueryCollection query, Func<string, GeoPoint?> geocode)
    {
        var warnings = new List<string>();
        // A missing parameter reads as an empty string; a repeated one is joined with commas and
        // so fails the pattern.
        string size = query["size"].ToString();
        var match = SizePattern().Match(size);
        if (!match.Success)
        {
            throw new MapsRequestException(size.Length == 0 ? "The size parameter is missing." : "The size parameter is invalid.");
        }
        int width = int.Parse(match.Groups[1].ValueSpan, CultureInfo.InvariantCulture);
        int height = int.Parse(match.Groups[2].ValueSpan, CultureInfo.InvariantCulture);
        if (width < 1 || height < 1)
        {
            throw new MapsRequestException("The size parameter is invalid.");
        }
        if (width > MaxSide || height > MaxSide)
        {
            warnings.Add($"size clamped to {MaxSide} pixels per side");
            // Each side is clamped on its own, so 2000x500 becomes 1280x500 and the proportions
            // can change.
            width = Math.Min(width, MaxSide);
            height = Math.Min(height, MaxSide);
        }
        int scale = query["scale"].ToString() switch
        {
            "" or "1" => 1,
            "2" => 2,
            _ => throw new MapsRequestException("The scale parameter must be 1 or 2."),
        };
        string format = query["format"].ToString().ToLowerInvariant();
        // Only the two jpg names set this; "gif" passes the check below but leaves it false, like
        // the png names.
        bool jpeg = format is "jpg" or "jpg-baseline";
        if (format is not ("" or "png" or "png8" or "png32" or "gif" or "jpg" or "jpg-baseline"))
        {
            throw new MapsRequestException("The format parameter is invalid.");
        }

        var markers = new List<MapMarker>();
        // Each markers parameter is a group whose styles start from the defaults, while the marker
        // count runs on across groups.
        foreach (string? value in query["markers"])
        {
            ParseMarkers(value ?? "", geocode, markers, warnings);
        }
        // ParseMarkers stops adding at 101 entries; the one extra tells a list that was too long
        // from one of exactly 100.
        if (markers.Count > MaxMarkers)
        {
            warnings.Add($"only the first {MaxMarkers} markers are drawn");
            markers.RemoveRange(MaxMarkers, markers.Count - MaxMarkers);
        }

        string centerText = query["center"].ToString();
        string zoomText = query["zoom"].ToString();
        int? zoom = null;
        if (zoomText.Length > 0)
        {
            // Only an optional sign and digits parse, so "5.5" and " 5" are refused, as is a
            // number too large for an int.
            if (!int.TryParse(zoomText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int z) || z < 0 || z > MaxZoom)
            {
                throw new MapsRequestException($"The zoom parameter must be a whole number from 0 to {MaxZoom}.");
            }
            zoom = z;
        }
        GeoPoint? center = null;
        if (centerText.Length > 0)
        {
            center = ParseLocation(centerText, geocode, "center");
            if (center is null)
            {
                throw new MapsRequestException("The center parameter is invalid.");
            }
        }
        // One missing value is enough to need the markers, since Fit works out centre and zoom
        // from them alone.
        if (center is null || zoom is null)
        {
            if (markers.Count == 0)
            {
                throw new MapsRequestException("The center and zoom parameters are required unless markers are given.");
            }
            var (fitCenter, fitZoom) = Fit(markers, width, height);
            // A value given in the query wins; only the missing one is taken from the fit.
            center ??= fitCenter;
            zoom ??= fitZoom;
        }
        return new StaticMapRequest
        {
            View = MapView.Centred(CoordinateText.ClampToMercator(center.Value), zoom.Value, width, height, scale),
            Markers = markers,
            Jpeg = jpeg,
            Warning = warnings.Count == 0 ? null : string.Join("; ", warnings),
        };
    }

    /// <summary>"lat,lng" or a place name; a pair of numbers off the globe is refused, not looked up.</summary>
    private static GeoPoint? ParseLocation(string text, Func<string, GeoPoint?> geocode, string what)
    {
        // Checked before anything else, so text with control characters never reaches the
        // geocoder.
        if (CoordinateText.HasControlCharacters(text))
        {
            throw new MapsRequestException($"The {what} parameter holds control characters.");
        }
        if (CoordinateText.TryParse(text, out var point))
        {
            // Throws instead of returning null, so the caller's message can tell a pair off the
            // globe from text that names no place.
            return CoordinateText.IsOnGlobe(point) ? point : throw new MapsRequestException($"The {what} parameter is outside the globe.");
        }
        // Numbers and commas only ("10,5,76,25") is a malformed pair, never a name.
        if (text.All(c => char.IsAsciiDigit(c) || c is ',' or '.' or '-' or '+' or ' ' or 'e' or 'E'))
        {
            return null;
        }
        return geocode(text);
    }

    /// <summary>
    /// Reads one group such as "color:blue|label:a|51.5,-0.1|Paris". A style applies to the
    /// locations after it, until the same style is set again, so the order of the parts matters.
    /// Results go into the caller's lists.
    /// </summary>
    private static void ParseMarkers(string value, Func<string, GeoPoint?> geocode, List<MapMarker> markers, List<string> warnings)
    {
        var size = MarkerSize.Normal;
        var color = NamedColors["red"];
        char? label = null;
        foreach (string part in value.Split('|'))
        {
            if (part.Length == 0)
            {
                continue;
            }
            int colon = part.IndexOf(':', StringComparison.Ordinal);
            // All six style names are caught here, though icon, anchor and scale have no effect;
            // otherwise "icon:..." would be taken for a place name and looked up. Any other prefix
            // with a colon is treated as a location.
            if (colon > 0 && part[..colon] is "size" or "color" or "label" or "icon" or "anchor" or "scale")
            {
                string name = part[..colon], style = part[(colon + 1)..];
                switch (name)
                {
                    case "size":
                        size = style switch
                        {
                            "tiny" => MarkerSize.Tiny,
                            "small" => MarkerSize.Small,
                            "mid" => MarkerSize.Mid,
                            _ => MarkerSize.Normal,
                        };
                        break;
                    case "color":
                        // An unreadable colour keeps the one in force, whereas an unknown size
                        // goes back to Normal and a bad label clears the label.
                        color = ParseColor(style) ?? color;
                        break;
                    case "label":
                        label = style.Length == 1 && char.IsAsciiLetterOrDigit(style[0]) ? char.ToUpperInvariant(style[0]) : null;
                        break;
                }
                continue;
            }
            if (markers.Count > MaxMarkers)
            {
                // Already over the limit: the rest are dropped unread, so a long list costs no lookups.
                continue;
            }
            GeoPoint? location;
            // The same errors that end the request for a centre cost only this marker, which
            // becomes a warning.
            try
            {
                location = ParseLocation(part, geocode, "markers");
            }
            catch (MapsRequestException)
            {
                location = null;
            }
            if (location is { } point)
            {
                markers.Add(new MapMarker(CoordinateText.ClampToMercator(point), size, color, label));
            }
            else
            {
                warnings.Add($"Error geocoding: marker {markers.Count + 1}");
            }
        }
    }

    /// <summary>
    /// Takes a colour name, or 0x with six or eight hex digits. Only the first six are used:
    /// "0xFF8C00" gives red 255, green 140, blue 0, and a final pair is ignored. Null means
    /// unreadable.
    /// </summary>
    private static SKColor? ParseColor(string text)
    {
        if (NamedColors.TryGetValue(text, out var named))
        {
            return named;
        }
        if (text.StartsWith("0x", StringComparison.OrdinalIgnoreCase) && text.Length is 8 or 10
            && uint.TryParse(text.AsSpan(2, 6), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint rgb))
        {
            return new SKColor((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
        }
        return null;
    }

    /// <summary>Implicit positioning: the centre of the markers and the largest zoom that shows them all.</summary>
    private static (GeoPoint Center, int Zoom) Fit(List<MapMarker> markers, int width, int height)
    {
        // Spans are measured in world units, where the whole world is 1 wide, so multiplying by
        // 256 * 2^zoom gives pixels.
        double minX = markers.Min(m => WebMercator.X(m.Location.Longitude)), maxX = markers.Max(m => WebMercator.X(m.Location.Longitude));
        double minY = markers.Min(m => WebMercator.Y(m.Location.Latitude)), maxY = markers.Max(m => WebMercator.Y(m.Location.Latitude));
        // Starts at the closest zoom and steps out until both spans fit. A span of 0.01 on a 640
        // pixel side is 655 pixels at zoom 8, over the 600 allowed, but 328 at zoom 7, so 7 is
        // chosen.
        int zoom = MaxZoom;
        // Leave room for the pins themselves (about 40 pixels).
        while (zoom > 0 && ((maxX - minX) * WebMercator.TileSize * Math.Pow(2, zoom) > width - 40 || (maxY - minY) * WebMercator.TileSize * Math.Pow(2, zoom) > height - 40))
        {
            zoom--;
        }
        // A single marker has no span and would otherwise stay at zoom 21; the cap keeps some
        // surroundings in view.
        zoom = Math.Min(zoom, 16);
        // The midpoint is taken in projected units, not degrees, so the markers sit centred in the
        // picture also far from the equator.
        var center = new GeoPoint(WebMercator.Latitude((minY + maxY) / 2), WebMercator.Longitude((minX + maxX) / 2));
        return (center, zoom);
    }
}
