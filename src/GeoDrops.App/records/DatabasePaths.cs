namespace GeoDrops.App.records;

/// <summary>The database paths the app reads and writes, relative to the root.</summary>
public static class DatabasePaths
{
    /// <summary>Single-medium drops (<see cref="Users"/>) and the older category-upload records (<see cref="User"/>).</summary>
    public const string Users = "users";

    /// <summary>Two-image drops (<see cref="Usertwo"/>); no screen reads this node.</summary>
    public const string Users1 = "users1";

    /// <summary>The child of a drop record that holds its comments.</summary>
    public const string Comments = "comments";

    /// <summary>The reviews node (read only).</summary>
    public const string Reviews = "Comments";

    /// <summary>Category names for the category upload screen (read only).</summary>
    public const string Categories = "Categories";

    /// <summary>The drops' positions by key, ordered by geohash, for the nearby query (<see cref="GeoIndexEntry"/>).</summary>
    public const string GeoIndex = "geoIndex";

    /// <summary>Who liked which drop: "likes/&lt;drop key&gt;/&lt;liker id&gt;" = true.</summary>
    public const string Likes = "likes";

    /// <summary>Web AR experiences (read only).</summary>
    public const string WebglListData = "webgllistdata";
}
