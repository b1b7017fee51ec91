using System.Numerics;

namespace GeoDrops.Ar.Geo;

/// <summary>A place to mark in the street: what it is called and where it is on the earth.</summary>
public sealed record GeoPlace(string Id, string Title, double Latitude, double Longitude);

/// <summary>A marked place standing in session space, its foot at street level.</summary>
public sealed record StreetPost(string Id, string Title, Vector3 Foot, float DistanceMetres);

/// <summary>
/// Stands each place within reach of the device at its real coordinates in the street, through the same
/// <see cref="GeoFrame"/> the street's buildings and roads were placed with, so a drop left at a shop door
/// stands at that door. Places farther than the reach, or with unusable coordinates, are not posted.
/// </summary>
public static class StreetPosts
{
    /// <summary>How far the street shows posts: the drop list's half a kilometre; farther drops keep their edge chips.</summary>
    public const float DefaultReachMetres = 500;

    /// <summary>How tall a post stands; its title sits on top.</summary>
    public const float PostHeight = 2.2f;

    public static IReadOnlyList<StreetPost> Place(GeoFrame frame, IEnumerable<GeoPlace> places, Vector3 device, float reachMetres = DefaultReachMetres)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(places);
        var posts = new List<StreetPost>();
        var ground = new Vector2(device.X, device.Z);
        foreach (var place in places)
        {
            if (!double.IsFinite(place.Latitude) || !double.IsFinite(place.Longitude) || Math.Abs(place.Latitude) > 90 || Math.Abs(place.Longitude) > 180)
            {
                continue;
            }
            var foot = frame.ToLocal(place.Latitude, place.Longitude);
            var distance = Vector2.Distance(ground, new Vector2(foot.X, foot.Z));
            if (float.IsFinite(distance) && distance <= reachMetres)
            {
                posts.Add(new StreetPost(place.Id, place.Title, foot, distance));
            }
        }
        // Far first, so that drawn in order the near ones come out on top.
        posts.Sort((a, b) => b.DistanceMetres.CompareTo(a.DistanceMetres));
        return posts;
    }
}
