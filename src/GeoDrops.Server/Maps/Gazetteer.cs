/*
 * Loads the gazetteer from a gzipped tab-separated table, then answers from memory which places
 * carry given words, which is nearest to a point and which lie in a box. Load gives each place an
 * index, its position in Places, and that number ties together the parallel name lists, the word
 * postings and the grid cells. Word search goes through the sorted words and their postings, while
 * Nearest and InBox visit only the grid cells in reach. The tables of an instance stay as Load
 * built them; the static intern table is shared by all loads and guarded by a lock.
 */
using System.Globalization;
using System.IO.Compression;

namespace GeoDrops.Server.Maps;

/// <summary>
/// The populated places with their region and country names, indexed by word (for search) and by a 0.5 degree
/// grid (for the nearest place).
/// </summary>
internal sealed class Gazetteer
{
    private const double CellDegrees = 0.5;
    /// <summary>
    /// 360 degrees of longitude divided by CellDegrees. The 360 rows written as bare numbers below
    /// are 180 degrees divided likewise, so all of them must change together.
    /// </summary>
    private const int CellsPerRow = 720;

    /// <summary>
    /// Maps a cell number from CellOf to the indexes of its places; a cell without places has no
    /// entry.
    /// </summary>
    private readonly Dictionary<int, int[]> cells;
    /// <summary>
    /// Distinct folded words in ordinal order; postings[i] holds the indexes of the places that
    /// contain words[i].
    /// </summary>
    private readonly string[] words;
    private readonly int[][] postings;

    private Gazetteer(GazetteerPlace[] places, string[] foldedNames, string[] foldedAsciiNames, Dictionary<int, int[]> cells, string[] words,
        int[][] postings, NameTables names)
    {
        Places = places;
        FoldedNames = foldedNames;
        FoldedAsciiNames = foldedAsciiNames;
        this.cells = cells;
        this.words = words;
        this.postings = postings;
        Names = names;
    }

    public IReadOnlyList<GazetteerPlace> Places { get; }

    /// <summary>Folded names, parallel to <see cref="Places"/>.</summary>
    public IReadOnlyList<string> FoldedNames { get; }

    /// <summary>Folded ASCII spellings, parallel to <see cref="Places"/> (empty when the same as the name).</summary>
    public IReadOnlyList<string> FoldedAsciiNames { get; }

    public NameTables Names { get; }

    public static Gazetteer Load(Func<string, Stream> open)
    {
        var names = NameTables.Load(open);
        var places = new List<GazetteerPlace>(200_000);
        var foldedNames = new List<string>(200_000);
        var foldedAscii = new List<string>(200_000);
        var cellLists = new Dictionary<int, List<int>>();
        var wordLists = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        using (var reader = new StreamReader(new GZipStream(open("places.tsv.gz"), CompressionMode.Decompress)))
        {
            string? line;
            // One slot more than the ten fields needed: Split puts the whole rest of the line into
            // the last slot, so with ten slots any further column would end up in the population
            // field.
            Span<Range> fields = stackalloc Range[11];
            while ((line = reader.ReadLine()) is not null)
            {
                var span = line.AsSpan();
                if (span.Split(fields, '\t') < 10)
                {
                    continue;
                }
                if (!double.TryParse(span[fields[3]], NumberStyles.Float, CultureInfo.InvariantCulture, out double lat)
                    || !double.TryParse(span[fields[4]], NumberStyles.Float, CultureInfo.InvariantCulture, out double lng))
                {
                    continue;
                }
                // An unreadable id or population becomes 0 and the place is kept, unlike one with
                // unreadable coordinates, which is skipped.
                _ = int.TryParse(span[fields[0]], NumberStyles.None, CultureInfo.InvariantCulture, out int id);
                _ = int.TryParse(span[fields[9]], NumberStyles.None, CultureInfo.InvariantCulture, out int population);
                var place = new GazetteerPlace(id, span[fields[1]].ToString(), lat, lng, Intern(span[fields[5]]), Intern(span[fields[6]]),
                    Intern(span[fields[7]]), span[fields[8]].ToString(), population);
                // Taken before the Add, so it is the position this place gets; the name lists must
                // grow by exactly one entry per place to stay parallel.
                int index = places.Count;
                places.Add(place);
                string folded = TextFolding.Fold(place.Name);
                string ascii = span[fields[2]].IsEmpty ? "" : TextFolding.Fold(span[fields[2]].ToString());
                if (ascii == folded)
                {
                    ascii = "";
                }
                foldedNames.Add(folded);
                foldedAscii.Add(ascii);
                AddWords(wordLists, folded, index);
                AddWords(wordLists, ascii, index);
                int cell = CellOf(lat, lng);
                if (!cellLists.TryGetValue(cell, out var list))
                {
                    cellLists[cell] = list = [];
                }
                list.Add(index);
            }
        }
        var sortedWords = wordLists.Keys.ToArray();
        // PlacesWithWords relies on this ordinal order for its binary searches and for finding all
        // words with a common prefix side by side.
        Array.Sort(sortedWords, StringComparer.Ordinal);
        var postings = new int[sortedWords.Length][];
        for (int i = 0; i < sortedWords.Length; i++)
        {
            postings[i] = wordLists[sortedWords[i]].ToArray();
        }
        var cells = cellLists.ToDictionary(pair => pair.Key, pair => pair.Value.ToArray());
        return new Gazetteer(places.ToArray(), foldedNames.ToArray(), foldedAscii.ToArray(), cells, sortedWords, postings, names);
    }

    private static readonly Dictionary<string, string> Interned = new(StringComparer.Ordinal);

    /// <summary>
    /// Country, region and feature codes repeat across many rows, so each distinct value is kept as
    /// one string. The span lookup allocates only for a new value, and the entries live as long as
    /// the process.
    /// </summary>
    private static string Intern(ReadOnlySpan<char> value)
    {
        lock (Interned)
        {
            var lookup = Interned.GetAlternateLookup<ReadOnlySpan<char>>();
            if (lookup.TryGetValue(value, out var existing))
            {
                return existing;
            }
            string text = value.ToString();
            Interned[text] = text;
            return text;
        }
    }

    private static void AddWords(Dictionary<string, List<int>> wordLists, string folded, int index)
    {
        if (folded.Length == 0)
        {
            return;
        }
        foreach (var range in folded.AsSpan().Split(' '))
        {
            var word = folded.AsSpan()[range];
            if (word.IsEmpty)
            {
                continue;
            }
            var lookup = wordLists.GetAlternateLookup<ReadOnlySpan<char>>();
            if (!lookup.TryGetValue(word, out var list))
            {
                list = [];
                wordLists[word.ToString()] = list;
            }
            // The words of one place are added back to back, so comparing with the last entry is
            // enough to keep out duplicates, and each list stays in ascending order.
            if (list.Count == 0 || list[^1] != index)
            {
                list.Add(index);
            }
        }
    }

    /// <summary>
    /// Numbers the cells row by row from the south-west corner: latitude 48.2 and longitude 16.4
    /// give row 276 and column 392, so cell 199112. The clamp puts latitude 90 and longitude 180
    /// into the last row and column.
    /// </summary>
    private static int CellOf(double lat, double lng)
    {
        int row = Math.Clamp((int)Math.Floor((lat + 90) / CellDegrees), 0, 359);
        int column = Math.Clamp((int)Math.Floor((lng + 180) / CellDegrees), 0, CellsPerRow - 1);
        return row * CellsPerRow + column;
    }

    /// <summary>Places having every one of the query words (the last one may be a prefix), at most <paramref name="limit"/>.</summary>
    public List<int> PlacesWithWords(IReadOnlyList<string> queryWords, int limit)
    {
        var result = new List<int>();
        if (queryWords.Count == 0)
        {
            return result;
        }
        // Null means no whole word has narrowed the search yet, as with a one-word query; an empty
        // set would mean that nothing matches.
        HashSet<int>? required = null;
        // Whole words first: they narrow the candidates the most cheaply.
        for (int i = 0; i < queryWords.Count - 1; i++)
        {
            int at = Array.BinarySearch(words, queryWords[i], StringComparer.Ordinal);
            if (at < 0)
            {
                return result;
            }
            if (required is null)
            {
                required = [.. postings[at]];
            }
            else
            {
                required.IntersectWith(postings[at]);
            }
            if (required.Count == 0)
            {
                return result;
            }
        }
        string last = queryWords[^1];
        int start = LowerBound(last);
        // A place can stand under several words with the same prefix, as "san santa" does for
        // "sa", but is returned once. Results come in word order, then in index order, so the
        // limit does not favour large places.
        var seen = new HashSet<int>();
        for (int w = start; w < words.Length && words[w].StartsWith(last, StringComparison.Ordinal); w++)
        {
            foreach (int place in postings[w])
            {
                if ((required is null || required.Contains(place)) && seen.Add(place))
                {
                    result.Add(place);
                    if (result.Count >= limit)
                    {
                        return result;
                    }
                }
            }
        }
        return result;
    }

    /// <summary>
    /// Index of the first word not less than the key, or words.Length if there is none. With
    /// "berlin", "bern", "paris", the key "ber" gives 0 and "c" gives 2.
    /// </summary>
    private int LowerBound(string key)
    {
        int lo = 0, hi = words.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (string.CompareOrdinal(words[mid], key) < 0)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        return lo;
    }

    /// <summary>The nearest place within <paramref name="maxMetres"/>, or null.</summary>
    public GazetteerPlace? Nearest(GeoPoint point, double maxMetres)
    {
        int row = (int)Math.Floor((point.Latitude + 90) / CellDegrees);
        int column = (int)Math.Floor((point.Longitude + 180) / CellDegrees);
        // Columns narrow towards the poles, so more of them are needed for the same distance; the
        // floor of 0.05 keeps the division from blowing up there.
        double cos = Math.Max(0.05, Math.Cos(point.Latitude * Math.PI / 180));
        // Half a degree of latitude is a little over 55 km, so this rounds to the generous side.
        // For 50 km it gives 1 row each way, and at latitude 60 the next line gives 2 columns.
        int rowsAround = (int)Math.Ceiling(maxMetres / 55_000.0);
        int columnsAround = Math.Min(CellsPerRow / 2, (int)Math.Ceiling(rowsAround / cos));
        GazetteerPlace? best = null;
        // Starting at the limit with a strict comparison leaves out a place exactly maxMetres away
        // and keeps the first of two equally near ones.
        double bestDistance = maxMetres;
        for (int r = row - rowsAround; r <= row + rowsAround; r++)
        {
            if (r < 0 || r >= 360)
            {
                continue;
            }
            for (int c = column - columnsAround; c <= column + columnsAround; c++)
            {
                // Wraps across the 180 degree meridian, so column -1 becomes 719 and 720 becomes
                // 0; the second addition is needed because % keeps the sign of a negative number.
                int wrapped = ((c % CellsPerRow) + CellsPerRow) % CellsPerRow;
                if (!cells.TryGetValue(r * CellsPerRow + wrapped, out var members))
                {
                    continue;
                }
                foreach (int index in members)
                {
                    var place = Places[index];
                    double distance = point.DistanceMetres(place.Location);
                    if (distance < bestDistance)
                    {
                        bestDistance = distance;
                        best = place;
                    }
                }
            }
        }
        return best;
    }

    /// <summary>Places in a longitude/latitude box, for labels.</summary>
    public IEnumerable<GazetteerPlace> InBox(double south, double west, double north, double east)
    {
        // Unlike Nearest, the box is cut at the edges of the grid and does not wrap, so west
        // greater than east yields nothing.
        int r0 = Math.Max(0, (int)Math.Floor((south + 90) / CellDegrees)), r1 = Math.Min(359, (int)Math.Floor((north + 90) / CellDegrees));
        int c0 = Math.Max(0, (int)Math.Floor((west + 180) / CellDegrees)), c1 = Math.Min(CellsPerRow - 1, (int)Math.Floor((east + 180) / CellDegrees));
        for (int r = r0; r <= r1; r++)
        {
            for (int c = c0; c <= c1; c++)
            {
                if (!cells.TryGetValue(r * CellsPerRow + c, out var members))
                {
                    continue;
                }
                foreach (int index in members)
                {
                    var place = Places[index];
                    // Cells at the border reach beyond the box, so each place is checked itself.
                    if (place.Latitude >= south && place.Latitude <= north && place.Longitude >= west && place.Longitude <= east)
                    {
                        yield return place;
                    }
                }
            }
        }
    }
}
