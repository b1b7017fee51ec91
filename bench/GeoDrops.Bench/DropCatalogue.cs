using System.Globalization;
using System.Text.Json.Nodes;
using GeoDrops.App.discovery;

namespace GeoDrops.Bench;

/// <summary>
/// A "users" node as people fill it: full drop records with three comments each, most of them far from the
/// query position, a share within the discovery radius, and a few with unusable coordinates.
/// </summary>
internal sealed class DropCatalogue
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>A position a 32-bit fix carries exactly, so the device and the records agree on the home point.</summary>
    public const float HomeLatitude = 41.9375f;
    public const float HomeLongitude = -85.625f;

    /// <summary>Records whose coordinates are missing, not numbers, or empty: skipped with a warning.</summary>
    public const int InvalidCount = 5;

    private DropCatalogue(List<KeyValuePair<string, JsonObject>> records, int listed)
    {
        Records = records;
        ListedCount = listed;
    }

    /// <summary>Records in key order.</summary>
    public IReadOnlyList<KeyValuePair<string, JsonObject>> Records { get; }

    /// <summary>How many records lie within the radius (and so appear in both lists).</summary>
    public int ListedCount { get; }

    /// <summary>The usual share within the radius: 2 %, at least 10 and at most 1,000.</summary>
    public static int UsualListedCount(int total) => Math.Clamp(total / 50, 10, 1000);

    public static DropCatalogue Create(int total, int listed, int seed = 7)
    {
        var random = new Random(seed);
        var nearby = new HashSet<int>();
        while (nearby.Count < listed)
        {
            nearby.Add(random.Next(total));
        }
        var invalid = new HashSet<int>();
        while (invalid.Count < Math.Min(InvalidCount, total - listed))
        {
            var i = random.Next(total);
            if (!nearby.Contains(i))
            {
                invalid.Add(i);
            }
        }

        var records = new List<KeyValuePair<string, JsonObject>>(total);
        const long start = 1735689600000;
        for (var i = 0; i < total; i++)
        {
            // Kilometres from home: inside the 0.5 km radius for the nearby share, 0.6 to 40 km for the rest.
            var km = nearby.Contains(i) ? 0.02 + random.NextDouble() * 0.45 : 0.6 + random.NextDouble() * 39.4;
            var bearing = random.NextDouble() * 2 * Math.PI;
            var (lat, lon) = Offset(km, bearing);
            var drop = Drop(i, lat, lon, random);
            if (invalid.Contains(i))
            {
                switch (invalid.Count(j => j < i) % 3)
                {
                    case 0:
                        drop.Remove("latitude");
                        break;
                    case 1:
                        drop["latitude"] = "abc";
                        break;
                    default:
                        drop["longitude"] = "";
                        break;
                }
            }
            var key = "-O" + (start + i).ToString("X10", Invariant) + random.Next(100_000_000).ToString("D8", Invariant);
            records.Add(new(key, drop));
        }
        records.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return new DropCatalogue(records, listed);
    }

    /// <summary>The records in consecutive slices, each as one JSON object of key to record.</summary>
    public IEnumerable<JsonObject> Slices(int size)
    {
        for (var first = 0; first < Records.Count; first += size)
        {
            var slice = new JsonObject();
            foreach (var (key, drop) in Records.Skip(first).Take(size))
            {
                slice[key] = drop.DeepClone();
            }
            yield return slice;
        }
    }

    private static (double Latitude, double Longitude) Offset(double km, double bearing)
    {
        // Small offsets on a sphere: near enough for placing test records, checked against the screen's own formula below.
        var dLat = km * Math.Cos(bearing) / 6371.0 * (180 / Math.PI);
        var dLon = km * Math.Sin(bearing) / (6371.0 * Math.Cos(HomeLatitude * Math.PI / 180)) * (180 / Math.PI);
        var lat = HomeLatitude + dLat;
        var lon = HomeLongitude + dLon;
        var actual = ModelLoader.CalculateDistance(HomeLatitude, HomeLongitude, lat, lon);
        if ((km <= 0.5) != (actual <= 0.5))
        {
            throw new InvalidOperationException("a generated record landed on the wrong side of the radius");
        }
        return (lat, lon);
    }

    private static JsonObject Drop(int i, double latitude, double longitude, Random random)
    {
        var n = i.ToString(Invariant);
        var comments = new JsonObject();
        for (var c = 0; c < 3; c++)
        {
            comments["2025-01-0" + (c + 1).ToString(Invariant) + "T10:2" + c.ToString(Invariant) + ":00Z"] = new JsonObject
            {
                ["userName"] = "user" + random.Next(1000).ToString(Invariant),
                ["comment"] = "Nice drop, comment number " + c.ToString(Invariant),
            };
        }
        return new JsonObject
        {
            ["titleOfDrop"] = "Drop number " + n,
            ["typeOfDrop"] = (i % 4) switch { 0 => "Image", 1 => "Video", 2 => "Audio", _ => "3D" },
            ["dropCategory"] = "Food",
            ["ctawebsite"] = "https://example.com/shop/" + n,
            ["ctayoutube"] = "",
            ["ctainstagram"] = "",
            ["ctaphone"] = "+1 555 0100 " + n,
            ["descOfDrop"] = "A description of the drop that is a sentence or two long, like the ones people type into the creation form.",
            ["ctaStoreOrBusinessLocation"] = "https://maps.example.com/?q=" + n,
            ["URL"] = "https://files.example.com/Images/drop-" + n + ".jpg",
            ["previewImageURL"] = "",
            ["ctaMeetingLink"] = "",
            ["latitude"] = latitude.ToString("R", Invariant),
            ["longitude"] = longitude.ToString("R", Invariant),
            ["comments"] = comments,
        };
    }
}
