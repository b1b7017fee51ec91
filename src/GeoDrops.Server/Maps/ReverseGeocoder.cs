/*
 * Resolves a point into a list of results that runs from street level out to the country. Resolve
 * first asks the gazetteer for the nearest populated place, because the later results take their
 * address parts from it. Inside the city area, NearestAddress and NearestStreet scan the city's
 * places and roads and may each put one result ahead of the place. Address distances are compared
 * in metres, street distances in Web Mercator world units, where DistanceTo does the segment
 * geometry. The fields are set once in the constructor, and Resolve builds its list afresh on each
 * call.
 */
namespace GeoDrops.Server.Maps;

/// <summary>
/// Names a point, most specific first: the address of a named place a few metres away and the nearest named street
/// (demo city only), then the nearest populated place, its county, its region and its country.
/// </summary>
internal sealed class ReverseGeocoder
{
    private const double MaxPlaceMetres = 50_000;
    private const double MaxStreetMetres = 150;
    private const double MaxAddressMetres = 30;
    /// <summary>
    /// The world square is one unit wide, so this is also the number of metres in one world unit at
    /// the equator.
    /// </summary>
    private const double EquatorMetres = 40_075_016.686;

    private readonly Gazetteer gazetteer;
    private readonly CityData city;
    private readonly PlaceSearch search;

    public ReverseGeocoder(Gazetteer gazetteer, CityData city, PlaceSearch search)
    {
        this.gazetteer = gazetteer;
        this.city = city;
        this.search = search;
    }

    public List<PlaceResult> Resolve(GeoPoint point)
    {
        var results = new List<PlaceResult>();
        // With no populated place within the limit the list stays empty, even if a named street is
        // close by.
        if (gazetteer.Nearest(point, MaxPlaceMetres) is not { } place)
        {
            return results;
        }
        var names = gazetteer.Names;
        var locality = new AddressComponent(place.Name, place.Name, ["locality", "political"]);
        var admin2Name = names.Admin2.GetValueOrDefault(place.Admin2Key);
        var admin2 = admin2Name is null ? null : new AddressComponent(admin2Name, admin2Name, ["administrative_area_level_2", "political"]);
        var admin1Name = names.Admin1.GetValueOrDefault(place.Admin1Key);
        var admin1 = admin1Name is null ? null : new AddressComponent(admin1Name, names.RegionShortName(place), ["administrative_area_level_1", "political"]);
        // A country missing from the names table is shown by its code.
        string countryName = names.Countries.GetValueOrDefault(place.Country, place.Country);
        var country = new AddressComponent(countryName, place.Country, ["country", "political"]);
        string tail = string.Join(", ", new[] { admin1?.ShortName, names.CountryInAddress(place.Country) }.Where(s => !string.IsNullOrEmpty(s)));
        // OfType drops the null county or region but keeps the order, which the county result
        // below relies on.
        var upper = new[] { locality, admin2, admin1, country }.OfType<AddressComponent>().ToList();

        if (city.Contains(point, 0.005))
        {
            if (NearestAddress(point) is { } addressed)
            {
                var (number, street) = SplitNumber(addressed.Street);
                var components = new List<AddressComponent>();
                if (number.Length > 0)
                {
                    components.Add(new AddressComponent(number, number, ["street_number"]));
                }
                components.Add(new AddressComponent(street, street, ["route"]));
                components.AddRange(upper);
                results.Add(new PlaceResult(addressed.Name, $"{addressed.Street}, {place.Name}, {tail}", addressed.Location, 0.0013,
                    "local:osm:" + addressed.Id, ["street_address"]) { Components = components, LocationType = "ROOFTOP" });
            }
            if (NearestStreet(point) is { } road)
            {
                // The result is located on the road itself, not at the point asked about.
                var location = NearestPointOn(road.Shape, point);
                results.Add(new PlaceResult(road.Name, $"{road.Name}, {place.Name}, {tail}", location, 0.002, "local:street:" + road.Name, ["route"])
                {
                    Components = [new AddressComponent(road.Name, road.Name, ["route"]), .. upper],
                    LocationType = "GEOMETRIC_CENTER",
                });
            }
        }
        var described = search.Describe(place);
        results.Add(described with { FormattedAddress = $"{place.Name}, {tail}", Components = upper });
        if (admin2 is not null)
        {
            // A county is present here, so upper starts with locality and county; skipping two
            // leaves the region, if known, and the country. The location is still the populated
            // place's.
            results.Add(new PlaceResult(admin2.LongName, $"{admin2.LongName}, {tail}", place.Location, 0.3, "local:admin2:" + place.Admin2Key,
                admin2.Types) { Components = [admin2, .. upper.Skip(2)] });
        }
        if (admin1 is not null)
        {
            results.Add(new PlaceResult(admin1.LongName, $"{admin1.LongName}, {names.CountryInAddress(place.Country)}", place.Location, 2,
                "local:admin1:" + place.Admin1Key, admin1.Types) { Components = [admin1, country] });
        }
        results.Add(new PlaceResult(countryName, countryName, place.Location, 5, "local:country:" + place.Country, country.Types) { Components = [country] });
        return results;
    }

    /// <summary>
    /// "12 Main Street" gives "12" and "Main Street"; "Main Street" gives an empty number and the
    /// whole text. Empty text has no space, so its first character is not read.
    /// </summary>
    private static (string Number, string Street) SplitNumber(string street)
    {
        int space = street.IndexOf(' ', StringComparison.Ordinal);
        return space > 0 && char.IsAsciiDigit(street[0]) ? (street[..space], street[(space + 1)..]) : ("", street);
    }

    private CityPlace? NearestAddress(GeoPoint point)
    {
        CityPlace? best = null;
        // Starting at the limit makes it exclusive, and the strict comparison keeps the first of
        // two equally near places.
        double bestDistance = MaxAddressMetres;
        foreach (var candidate in city.Places)
        {
            if (candidate.Street.Length == 0)
            {
                continue;
            }
            double distance = point.DistanceMetres(candidate.Location);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = candidate;
            }
        }
        return best;
    }

    private CityRoad? NearestStreet(GeoPoint point)
    {
        double x = WebMercator.X(point.Longitude), y = WebMercator.Y(point.Latitude);
        // Mercator stretches distances by 1/cos(latitude), so a unit covers fewer metres away from
        // the equator: at 60 degrees about 20,037,508, which makes 150 m about 0.0000075 units.
        // Converting the limit once lets the loop compare raw distances.
        double metresPerUnit = EquatorMetres * Math.Cos(point.Latitude * Math.PI / 180);
        CityRoad? best = null;
        double bestDistance = MaxStreetMetres / metresPerUnit;
        foreach (var road in city.Roads)
        {
            if (road.Name.Length == 0)
            {
                continue;
            }
            double distance = DistanceTo(road.Shape, x, y, out _, out _);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = road;
            }
        }
        return best;
    }

    private static GeoPoint NearestPointOn(WorldShape shape, GeoPoint point)
    {
        DistanceTo(shape, WebMercator.X(point.Longitude), WebMercator.Y(point.Latitude), out double nx, out double ny);
        return new GeoPoint(WebMercator.Latitude(ny), WebMercator.Longitude(nx));
    }

    /// <summary>
    /// Points are interleaved x, y and at least one is required. A single point has no segment, so
    /// the distance stays at double.MaxValue while the nearest point is that point.
    /// </summary>
    private static double DistanceTo(WorldShape shape, double x, double y, out double nearestX, out double nearestY)
    {
        var p = shape.Points;
        double best = double.MaxValue;
        nearestX = p[0];
        nearestY = p[1];
        for (int i = 0; i + 3 < p.Length; i += 2)
        {
            double ax = p[i], ay = p[i + 1], bx = p[i + 2], by = p[i + 3];
            double dx = bx - ax, dy = by - ay;
            double length = dx * dx + dy * dy;
            // Here length is the squared length. For a segment from (0, 0) to (4, 0) and the point
            // (5, 3), 20 / 16 = 1.25 is clamped to 1, so the nearest point is the end (4, 0).
            // Repeated points would divide zero by zero, so t is 0 for them.
            double t = length == 0 ? 0 : Math.Clamp(((x - ax) * dx + (y - ay) * dy) / length, 0, 1);
            double px = ax + t * dx, py = ay + t * dy;
            double d = Math.Sqrt((x - px) * (x - px) + (y - py) * (y - py));
            if (d < best)
            {
                best = d;
                nearestX = px;
                nearestY = py;
            }
        }
        return best;
    }
}
