/*
 * Holds the fixed content of the demo drops as data, with no I/O of its own. DemoSeeder walks the
 * array by index, turns each drop's metre offsets into coordinates around the centre it is passed,
 * makes or uploads media according to Type, and writes the records. Empty strings stand for links
 * a drop does not have, and null Comments are seeded as no comments.
 */
namespace GeoDrops.Desktop.demo;

/// <summary>One demo drop: what it says, where it lies (metres north and east of the demo position) and what it links to.</summary>
public sealed record DemoDrop(
    string Title,
    string Description,
    string Category,
    string Type,
    double NorthMetres,
    double EastMetres,
    string Website = "",
    string Youtube = "",
    string Instagram = "",
    string Phone = "",
    string StoreLocation = "",
    string MeetingLink = "",
    string[]? Comments = null);

/// <summary>
/// The drops a first run shows, around downtown Three Rivers, Michigan: a place whose streets, river and
/// landmarks are in the offline map data, so the map screens can draw them.
/// </summary>
public static class DemoCatalogue
{
    /// <summary>
    /// Degrees north. The seeder adds NorthMetres / 111195 to its centre: from here, 60 m north
    /// gives about 41.94448.
    /// </summary>
    public const double Latitude = 41.94394;
    /// <summary>
    /// Degrees east, so west is negative. A degree of longitude shrinks with the cosine of the
    /// latitude, to about 82.7 km here: 25 m east gives about -85.63219.
    /// </summary>
    public const double Longitude = -85.63249;

    /// <summary>
    /// Order matters: a drop's index selects its key in DemoSeeder.DropKeys, its media object names
    /// (index 0 is "demo01") and its pictures, and DemoReviews.Entries refers to drops by index.
    /// Inserting or reordering entries would attach reviews and stored records to the wrong drops;
    /// append instead. Comment order counts too, since each comment's id is a time 17 minutes after
    /// the one before. Type must match a DropTypes constant exactly, or the drop gets no media. The
    /// StoreLocation links hold absolute coordinates, so they do not follow a different centre.
    /// </summary>
    public static readonly DemoDrop[] Drops =
    [
        new("Mural on Main Street", "A hand-painted mural of the three rivers meeting, on the side wall of the old hardware store. Best seen in the morning light.",
            "Art", "Image", 60, 25, Website: "https://example.org/three-rivers-murals", Instagram: "https://instagram.com/example",
            Comments: ["Walked past it every day and never really looked. Beautiful!", "The fish in the corner is my favourite."]),
        new("Saint Joseph River at dusk", "Six seconds of the river from the footbridge, just as the street lights come on.",
            "Nature", "Video", -180, -140, Youtube: "https://www.youtube.com/@example",
            Comments: ["So calm.", "Saw a heron there yesterday."]),
        new("Street musician, green screen", "Our busker plays in front of your camera: stand him on the bench and watch him play.",
            "Music", "greenvideo", 120, -90, Website: "https://example.org/buskers"),
        new("Farmers market jingle", "The tune the market plays every Saturday morning. Cover art by the kids' drawing club.",
            "Music", "Audio", -40, 150, Website: "https://example.org/market", StoreLocation: "https://www.openstreetmap.org/?mlat=41.9436&mlon=-85.6307",
            Comments: ["This is stuck in my head now.", "Saturday can't come soon enough!", "Who made the cover? It's lovely."]),
        new("Coffee & cardamom buns", "Freshly baked every morning from seven. Show this drop at the counter for a free refill.",
            "Food", "Image", 210, 60, Website: "https://example.org/cafe", Phone: "+12695550123",
            StoreLocation: "https://www.openstreetmap.org/?mlat=41.9458&mlon=-85.6318", Instagram: "https://instagram.com/example"),
        new("Library reading nook", "The window seat on the first floor of the public library: the quietest spot in town. Leave a book tip in the comments.",
            "Places", "Image", -250, -30, Website: "https://example.org/library", MeetingLink: "https://meet.example.org/book-club",
            Comments: ["Try the local history shelf next to it."]),
        new("City Hall history walk", "A three-minute audio story about the building, told by the town's oldest tour guide.",
            "History", "Audio", 20, -230, Website: "https://example.org/history"),
        new("The old theatre, then and now", "Two pictures from the same corner, sixty years apart, side by side.",
            "History", "Multidrop(2Image)", 310, -150),
        new("Riverside trail start", "Where the riverside trail begins. Two kilometres of boardwalk; dogs welcome on a lead.",
            "Nature", "Image", -380, 210, MeetingLink: "https://meet.example.org/saturday-walkers"),
        new("Bridge over the Rocky River", "The little iron bridge at the park, in the snow last winter.",
            "Places", "Video", 400, 180),
        new("Rocky River overlook", "A bench on the bluff with the best view of the valley. A long walk from downtown.",
            "Nature", "Image", 1450, 600),
        new("Lake side picnic spot", "Tables, shade and a barbecue grill, out past the fairgrounds.",
            "Places", "Image", -1900, -900),
    ];
}
