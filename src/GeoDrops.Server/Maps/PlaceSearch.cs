/*
 * Finds places by name and ranks them by score. Search folds the query, cuts it at the commas into
 * a name and region parts, and scores the city's own places and the gazetteer separately before
 * merging them into one page. Both sides use MatchQuality times 100 plus smaller bonuses, which
 * makes their scores comparable. The lookup tables are filled in the constructor and only read
 * afterwards; the admin2 names are folded during searches and kept in a concurrent dictionary, so
 * simultaneous searches can share them.
 */
using System.Text;

namespace GeoDrops.Server.Maps;

/// <summary>
/// Text search over the gazetteer and the demo city's named places. A query is "name" or "name, region[, country]";
/// matches rank by how well the name matches (whole name, start, words), then population, then nearness to the
/// optional location.
/// </summary>
internal sealed class PlaceSearch
{
    public const int PageSize = 20;
    private const int CandidateLimit = 20_000;

    private readonly Gazetteer gazetteer;
    private readonly CityData city;
    private readonly string[] cityRegionNames;
    private readonly string cityAddress;
    private readonly Dictionary<string, string> foldedAdmin1;
    private readonly Dictionary<string, string> foldedCountries;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> foldedAdmin2 = new(StringComparer.Ordinal);

    public PlaceSearch(Gazetteer gazetteer, CityData city)
    {
        this.gazetteer = gazetteer;
        this.city = city;
        // The demo city sits in Michigan, United States; its places answer to those region names too.
        cityRegionNames = ["mi", "michigan", "us", "usa", "united states", TextFolding.Fold(city.Name)];
        cityAddress = city.Name + ", MI, USA";
        foldedAdmin1 = gazetteer.Names.Admin1.ToDictionary(p => p.Key, p => TextFolding.Fold(p.Value), StringComparer.Ordinal);
        foldedCountries = gazetteer.Names.Countries.ToDictionary(p => p.Key, p => TextFolding.Fold(p.Value), StringComparer.Ordinal);
    }

    public List<PlaceResult> Search(string query, GeoPoint? location)
    {
        int comma = query.IndexOf(',', StringComparison.Ordinal);
        string namePart = TextFolding.Fold(comma >= 0 ? query[..comma] : query);
        // Empty parts are dropped, so "Paris," searches by name alone. "Ann Arbor, MI, USA" gives
        // two regions, and a place must satisfy both.
        var regionParts = comma >= 0
            ? query[(comma + 1)..].Split(',').Select(TextFolding.Fold).Where(p => p.Length > 0).ToArray()
            : [];
        if (namePart.Length == 0)
        {
            return [];
        }
        var scored = new List<(double Score, PlaceResult Result)>();
        ScoreCityPlaces(namePart, regionParts, location, scored);
        // Gazetteer matches are described only when they make the page: a short prefix matches thousands.
        var places = new List<(double Score, int Index)>();
        ScoreGazetteer(namePart, regionParts, location, places);
        places.Sort((a, b) => b.Score.CompareTo(a.Score));
        // One page of gazetteer matches is enough, because the merged result below is cut to the
        // same size.
        foreach (var (score, index) in places.Take(PageSize))
        {
            scored.Add((score, Describe(gazetteer.Places[index])));
        }
        // OrderByDescending is stable and the city's places were added first, so they come first
        // on an equal score.
        return scored.OrderByDescending(s => s.Score).Take(PageSize).Select(s => s.Result).ToList();
    }

    private void ScoreCityPlaces(string name, string[] regions, GeoPoint? location, List<(double, PlaceResult)> scored)
    {
        // One region the city does not answer to rules out all its places; with no region given,
        // none are ruled out.
        if (regions.Any(r => !cityRegionNames.Contains(r)))
        {
            return;
        }
        byte[] query = Encoding.UTF8.GetBytes(name);
        foreach (var place in city.Places)
        {
            byte[] folded = Encoding.UTF8.GetBytes(TextFolding.Fold(place.Name));
            // City places have no separate ASCII name, so an empty one is passed, which cannot
            // match the non-empty query.
            int match = MatchQuality(folded, [], query);
            if (match == 0)
            {
                continue;
            }
            // A named building counts like a small town, so that the town itself still ranks first for its name.
            double score = match * 100 + 25 + NearnessBonus(location, place.Location);
            string address = place.Street.Length > 0 ? place.Street + ", " + cityAddress : cityAddress;
            // Copied because types are added below and the place's own list must stay unchanged.
            var types = place.Types.Count == 0 ? new List<string>() : new List<string>(place.Types);
            if (!types.Contains("park") && !types.Contains("natural_feature"))
            {
                types.AddRange(["point_of_interest", "establishment"]);
            }
            else
            {
                types.Add("point_of_interest");
            }
            // Distinct removes a type that the place already had and that was added again above.
            scored.Add((score, new PlaceResult(place.Name, address, place.Location, 0.0013, "local:osm:" + place.Id, types.Distinct().ToList())));
        }
    }

    private void ScoreGazetteer(string name, string[] regions, GeoPoint? location, List<(double, int)> scored)
    {
        var words = name.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        byte[] query = Encoding.UTF8.GetBytes(name);
        foreach (int index in gazetteer.PlacesWithWords(words, CandidateLimit))
        {
            var place = gazetteer.Places[index];
            if (regions.Length > 0 && !regions.All(r => InRegion(place, r)))
            {
                continue;
            }
            int match = MatchQuality(gazetteer.FoldedNameOf(index), gazetteer.FoldedAsciiNameOf(index), query);
            // One match level is worth 100. A population of 1,000,000 adds about 48 and nearness
            // at most 30, together 78, so they order places within a level without lifting them to
            // the next. The flat 25 of a city place equals a population of about 1,300.
            double score = match * 100 + Math.Log10(place.Population + 1) * 8 + NearnessBonus(location, place.Location);
            scored.Add((score, index));
        }
    }

    private bool InRegion(GazetteerPlace place, string region)
    {
        // Short parts are tried as codes first, such as "mi" or "us". The stored country code is
        // "US", so "usa" needs its own test.
        if (region.Length <= 3 && (region == TextFolding.Fold(place.Admin1) || region == TextFolding.Fold(place.Country)
            || (place.Country == "US" && region == "usa")))
        {
            return true;
        }
        // A code without a name yields null, which never equals the region text, so unknown codes
        // simply do not match.
        return region == foldedAdmin1.GetValueOrDefault(place.Admin1Key)
            || region == foldedCountries.GetValueOrDefault(place.Country)
            || (place.Admin2.Length > 0 && gazetteer.Names.Admin2.TryGetValue(place.Admin2Key, out var admin2)
                && region == foldedAdmin2.GetOrAdd(place.Admin2Key, _ => TextFolding.Fold(admin2)));
    }

    /// <summary>3 for the whole name, 2 for its start, 1 for words inside it, 0 for no match (all folded, in UTF-8).</summary>
    private static int MatchQuality(ReadOnlySpan<byte> folded, ReadOnlySpan<byte> foldedAscii, ReadOnlySpan<byte> query)
    {
        if (folded.SequenceEqual(query) || foldedAscii.SequenceEqual(query))
        {
            return 3;
        }
        if (folded.StartsWith(query) || (foldedAscii.Length > 0 && foldedAscii.StartsWith(query)))
        {
            return 2;
        }
        // IndexOf also accepts the query in the middle of a word, such as "bor" in "ann arbor".
        // The word test adds queries whose words are apart or in another order.
        return folded.IndexOf(query) >= 0 || WordsContained(folded, query) || WordsContained(foldedAscii, query) ? 1 : 0;
    }

    /// <summary>Whether every query word is a word of <paramref name="folded"/>, the last one possibly only its start.</summary>
    private static bool WordsContained(ReadOnlySpan<byte> folded, ReadOnlySpan<byte> query)
    {
        if (folded.Length == 0)
        {
            return false;
        }
        var queryWords = query.Split((byte)' ');
        bool more = queryWords.MoveNext();
        while (more)
        {
            var queryWord = query[queryWords.Current];
            // Moves ahead before the current word is tested, since only then is it known whether
            // that word is the last.
            more = queryWords.MoveNext();
            bool last = !more;
            bool found = false;
            foreach (var range in folded.Split((byte)' '))
            {
                var word = folded[range];
                // The last word may be unfinished typing: "hills ar" matches "ann arbor hills",
                // while "hil arbor" does not.
                if (last ? word.StartsWith(queryWord) : word.SequenceEqual(queryWord))
                {
                    found = true;
                    break;
                }
            }
            if (!found)
            {
                return false;
            }
        }
        return true;
    }

    private static double NearnessBonus(GeoPoint? location, GeoPoint place)
    {
        if (location is not { } from)
        {
            return 0;
        }
        double km = from.DistanceMetres(place) / 1000;
        // Falls by 10 for each tenfold distance: 30 at 0 km, 20 at 9 km, 10 at 99 km and 0 from
        // 999 km on. Max keeps far places from losing points.
        return Math.Max(0, 30 - 10 * Math.Log10(km + 1));
    }

    public PlaceResult Describe(GazetteerPlace place)
    {
        var names = gazetteer.Names;
        string region = names.RegionShortName(place);
        string country = names.CountryInAddress(place.Country);
        // Empty parts are left out and repeats dropped, so a place named like its region is not
        // written twice.
        string address = string.Join(", ", new[] { place.Name, region, country }.Where(s => s.Length > 0).Distinct());
        // Both limits are exclusive: exactly 1,000,000 people gives 0.1 degrees and exactly
        // 100,000 gives 0.03.
        double radius = place.Population > 1_000_000 ? 0.25 : place.Population > 100_000 ? 0.1 : 0.03;
        string[] types = ["locality", "political"];
        return new PlaceResult(place.Name, address, place.Location, radius, "local:gn:" + place.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), types);
    }
}
