/*
 * Loads the place table once and then answers lookups by word, by distance and by box. Load
 * streams the compressed rows into a growing Columns object, and the constructor freezes that into
 * arrays, code tables, text columns, a word index and a grid. A place is identified throughout by
 * its index, the order in which its row was accepted, and the same index is used in each column,
 * in the word index and in the grid. GazetteerPlace objects are made on request from this
 * gazetteer and an index.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;

namespace GeoDrops.Server.Maps;

/// <summary>
/// The populated places with their region and country names, indexed by word (for search) and by a 0.5 degree
/// grid (for the nearest place). Each field is a column (an array, or one character buffer for the texts) rather
/// than an object per place: 200,000 places take about a third of the memory they took as records and strings.
/// </summary>
internal sealed class Gazetteer
{
    /// <summary>
    /// Only a starting capacity that spares the lists repeated growth; a table with more rows still
    /// loads.
    /// </summary>
    private const int ExpectedPlaces = 200_000;

    /// <summary>
    /// The arrays from here to admin2 run in parallel: position i in each of them describes the
    /// same place, so none may be sorted or filtered alone.
    /// </summary>
    private readonly int[] ids;
    private readonly double[] latitudes;
    private readonly double[] longitudes;
    private readonly int[] populations;
    private readonly ushort[] featureCodes;
    private readonly ushort[] countries;
    private readonly ushort[] admin1;
    private readonly ushort[] admin2;
    private readonly CodeTable featureCodeTable;
    private readonly CodeTable countryTable;
    private readonly CodeTable admin1Table;
    private readonly CodeTable admin2Table;
    private readonly TextColumn names;
    private readonly TextColumn foldedNames;
    private readonly TextColumn foldedAsciiNames;
    private readonly WordIndex words;
    private readonly PlaceGrid grid;

    /// <summary>
    /// Copying with ToArray drops the spare capacity of the lists, and the builders can be
    /// collected once loading ends.
    /// </summary>
    private Gazetteer(Columns columns, NameTables names)
    {
        ids = columns.Ids.ToArray();
        latitudes = columns.Latitudes.ToArray();
        longitudes = columns.Longitudes.ToArray();
        populations = columns.Populations.ToArray();
        featureCodes = columns.FeatureCodes.ToArray();
        countries = columns.Countries.ToArray();
        admin1 = columns.Admin1.ToArray();
        admin2 = columns.Admin2.ToArray();
        featureCodeTable = columns.FeatureCodeTable.Build();
        countryTable = columns.CountryTable.Build();
        admin1Table = columns.Admin1Table.Build();
        admin2Table = columns.Admin2Table.Build();
        this.names = columns.Names.Build();
        foldedNames = columns.FoldedNames.Build();
        foldedAsciiNames = columns.FoldedAsciiNames.Build();
        words = columns.Words.Build();
        grid = new PlaceGrid(columns.Cells.ToArray());
        Names = names;
        Places = new PlaceList(this);
    }

    public int Count => ids.Length;

    public IReadOnlyList<GazetteerPlace> Places { get; }

    public NameTables Names { get; }

    /// <summary>
    /// The argument is the place's position in the columns, not this id, which comes from the table
    /// and is 0 when it could not be parsed.
    /// </summary>
    public int IdOf(int index) => ids[index];

    public string NameOf(int index) => names.StringAt(index);

    public double LatitudeOf(int index) => latitudes[index];

    public double LongitudeOf(int index) => longitudes[index];

    public int PopulationOf(int index) => populations[index];

    /// <summary>
    /// Takes two steps: the column gives the 16-bit number of the code, and the table gives its
    /// text.
    /// </summary>
    public string FeatureCodeOf(int index) => featureCodeTable[featureCodes[index]];

    public string CountryOf(int index) => countryTable[countries[index]];

    public string Admin1Of(int index) => admin1Table[admin1[index]];

    public string Admin2Of(int index) => admin2Table[admin2[index]];

    /// <summary>The folded name of a place (see <see cref="TextFolding"/>), in UTF-8.</summary>
    public ReadOnlySpan<byte> FoldedNameOf(int index) => foldedNames[index];

    /// <summary>The folded ASCII spelling of a place; empty when the same as its folded name.</summary>
    public ReadOnlySpan<byte> FoldedAsciiNameOf(int index) => foldedAsciiNames[index];

    /// <summary>
    /// Calls open for the place table and passes it on to NameTables.Load; disposing the reader
    /// also closes the decompressor and the stream opened here.
    /// </summary>
    public static Gazetteer Load(Func<string, Stream> open)
    {
        var names = NameTables.Load(open);
        var columns = new Columns();
        using (var reader = new StreamReader(new GZipStream(open("places.tsv.gz"), CompressionMode.Decompress)))
        {
            string? line;
            // Ten columns are read, but Split puts the whole remainder of a line into its last
            // range. The eleventh range catches extra columns, which would otherwise stick to the
            // population in field 9 and make it unparsable.
            Span<Range> fields = stackalloc Range[11];
            while ((line = reader.ReadLine()) is not null)
            {
                var span = line.AsSpan();
                if (span.Split(fields, '\t') < 10)
                {
                    continue;
                }
                // A row without readable coordinates is dropped, since it could not be put in a
                // grid cell. It uses up no index, so the columns stay free of gaps.
                if (!double.TryParse(span[fields[3]], NumberStyles.Float, CultureInfo.InvariantCulture, out double lat)
                    || !double.TryParse(span[fields[4]], NumberStyles.Float, CultureInfo.InvariantCulture, out double lng))
                {
                    continue;
                }
                // A failed parse leaves 0 and the row is kept, so an empty, signed or overflowing
                // population counts as 0 and passes only a minimum of 0 or less in InBox.
                _ = int.TryParse(span[fields[0]], NumberStyles.None, CultureInfo.InvariantCulture, out int id);
                _ = int.TryParse(span[fields[9]], NumberStyles.None, CultureInfo.InvariantCulture, out int population);
                columns.Add(id, span[fields[1]], span[fields[2]], lat, lng, span[fields[5]], span[fields[6]], span[fields[7]], span[fields[8]],
                    population);
            }
        }
        return new Gazetteer(columns, names);
    }

    /// <summary>Places having every one of the query words (the last one may be a prefix), at most <paramref name="limit"/>.</summary>
    public List<int> PlacesWithWords(IReadOnlyList<string> queryWords, int limit)
    {
        // The index holds words of folded names, so query words must be folded the same way to
        // match. Results come in index order rather than by population, so a low limit cuts off
        // places without regard to their size.
        var result = new List<int>();
        if (queryWords.Count == 0)
        {
            return result;
        }
        // Null means that no whole word has narrowed the search yet, as in a one-word query; an
        // empty set would mean that nothing can match.
        HashSet<int>? required = null;
        // Whole words first: they narrow the candidates the most cheaply.
        for (int i = 0; i < queryWords.Count - 1; i++)
        {
            int at = words.Find(Encoding.UTF8.GetBytes(queryWords[i]));
            // A whole word missing from the index rules out each place, because all the words are
            // required.
            if (at < 0)
            {
                return result;
            }
            if (required is null)
            {
                required = [.. words.PlacesOf(at)];
            }
            else
            {
                // Keeps the intersection: with places {3, 7, 9} from the first word and {7, 8, 9}
                // from the second, {7, 9} remains.
                var keep = new HashSet<int>();
                foreach (int place in words.PlacesOf(at))
                {
                    if (required.Contains(place))
                    {
                        keep.Add(place);
                    }
                }
                required = keep;
            }
            if (required.Count == 0)
            {
                return result;
            }
        }
        byte[] last = Encoding.UTF8.GetBytes(queryWords[^1]);
        // One place can be reached through several words with the same prefix, as "new" does
        // through both words of "New Newtown"; this set lists it once.
        var seen = new HashSet<int>();
        // Relies on the words being sorted by their UTF-8 bytes, which puts those sharing a prefix
        // side by side. For "ber" the walk starts at the first word not below it, may pass
        // "berlin" and "bern", and ends at the first word without that prefix.
        for (int w = words.LowerBound(last); w < words.Count && words.Word(w).StartsWith(last); w++)
        {
            foreach (int place in words.PlacesOf(w))
            {
                if ((required is null || required.Contains(place)) && seen.Add(place))
                {
                    result.Add(place);
                    // Tested after adding, so the limit is expected to be at least 1.
                    if (result.Count >= limit)
                    {
                        return result;
                    }
                }
            }
        }
        return result;
    }

    /// <summary>The nearest place within <paramref name="maxMetres"/>, or null.</summary>
    public GazetteerPlace? Nearest(GeoPoint point, double maxMetres)
    {
        int row = (int)Math.Floor((point.Latitude + 90) / PlaceGrid.CellDegrees);
        int column = (int)Math.Floor((point.Longitude + 180) / PlaceGrid.CellDegrees);
        // Columns narrow towards the poles by the cosine of the latitude; the floor of 0.05 keeps
        // the division below from exploding there.
        double cos = Math.Max(0.05, Math.Cos(point.Latitude * Math.PI / 180));
        // A half-degree row is about 55.6 km high, so dividing by 55 km errs towards more rows.
        // For 100 km this gives 2 rows each way, and at latitude 60, where the cosine is 0.5, 4
        // columns each way.
        int rowsAround = (int)Math.Ceiling(maxMetres / 55_000.0);
        // Half a row in each direction already goes round the globe, so more columns would only
        // repeat cells.
        int columnsAround = Math.Min(PlaceGrid.CellsPerRow / 2, (int)Math.Ceiling(rowsAround / cos));
        int best = -1;
        // Starting at the limit with a strict comparison leaves out a place exactly maxMetres
        // away, and of two equally near places the first one found wins.
        double bestDistance = maxMetres;
        for (int r = row - rowsAround; r <= row + rowsAround; r++)
        {
            for (int c = column - columnsAround; c <= column + columnsAround; c++)
            {
                // Wraps across the 180 degree meridian. The remainder of a negative number is
                // negative in C#, hence the added row length: with 720 cells, column -1 becomes
                // 719 and 720 becomes 0.
                int wrapped = ((c % PlaceGrid.CellsPerRow) + PlaceGrid.CellsPerRow) % PlaceGrid.CellsPerRow;
                foreach (int index in grid.PlacesIn(r, wrapped))
                {
                    double distance = point.DistanceMetres(new GeoPoint(latitudes[index], longitudes[index]));
                    if (distance < bestDistance)
                    {
                        bestDistance = distance;
                        best = index;
                    }
                }
            }
        }
        return best < 0 ? null : new GazetteerPlace(this, best);
    }

    /// <summary>Places in a longitude/latitude box with at least <paramref name="minimumPopulation"/> people, for labels.</summary>
    public List<GazetteerPlace> InBox(double south, double west, double north, double east, int minimumPopulation = 0)
    {
        // Unlike Nearest, this does not wrap: a box whose west is greater than its east finds
        // nothing, so a caller crossing the 180 degree meridian has to ask for two boxes.
        var found = new List<GazetteerPlace>();
        int r0 = PlaceGrid.RowOf(south), r1 = PlaceGrid.RowOf(north);
        int c0 = PlaceGrid.ColumnOf(west), c1 = PlaceGrid.ColumnOf(east);
        for (int r = r0; r <= r1; r++)
        {
            for (int c = c0; c <= c1; c++)
            {
                foreach (int index in grid.PlacesIn(r, c))
                {
                    double lat = latitudes[index], lng = longitudes[index];
                    // The cells only preselect; those at the edge reach beyond the box, so the
                    // coordinates are compared exactly, borders included.
                    if (populations[index] >= minimumPopulation && lat >= south && lat <= north && lng >= west && lng <= east)
                    {
                        found.Add(new GazetteerPlace(this, index));
                    }
                }
            }
        }
        return found;
    }

    /// <summary>The columns while the file is read, grown as places are added.</summary>
    private sealed class Columns
    {
        public List<int> Ids { get; } = new(ExpectedPlaces);
        public List<double> Latitudes { get; } = new(ExpectedPlaces);
        public List<double> Longitudes { get; } = new(ExpectedPlaces);
        public List<int> Populations { get; } = new(ExpectedPlaces);
        public List<ushort> FeatureCodes { get; } = new(ExpectedPlaces);
        public List<ushort> Countries { get; } = new(ExpectedPlaces);
        public List<ushort> Admin1 { get; } = new(ExpectedPlaces);
        public List<ushort> Admin2 { get; } = new(ExpectedPlaces);
        public List<int> Cells { get; } = new(ExpectedPlaces);
        public CodeTable.Builder FeatureCodeTable { get; } = new();
        public CodeTable.Builder CountryTable { get; } = new();
        public CodeTable.Builder Admin1Table { get; } = new();
        public CodeTable.Builder Admin2Table { get; } = new();
        public TextColumn.Builder Names { get; } = new(ExpectedPlaces, ExpectedPlaces * 11);
        public TextColumn.Builder FoldedNames { get; } = new(ExpectedPlaces, ExpectedPlaces * 11);
        public TextColumn.Builder FoldedAsciiNames { get; } = new(ExpectedPlaces, ExpectedPlaces * 2);
        public WordIndex.Builder Words { get; } = new();

        /// <summary>
        /// Appends one entry to each column, an empty text included, because a skipped one would
        /// shift the later places against the other columns.
        /// </summary>
        public void Add(int id, ReadOnlySpan<char> name, ReadOnlySpan<char> asciiName, double lat, double lng, ReadOnlySpan<char> featureCode,
            ReadOnlySpan<char> country, ReadOnlySpan<char> admin1, ReadOnlySpan<char> admin2, int population)
        {
            // Has to be read before the id is added, while the count still equals the position of
            // the new place.
            int index = Ids.Count;
            Ids.Add(id);
            Latitudes.Add(lat);
            Longitudes.Add(lng);
            Populations.Add(population);
            FeatureCodes.Add(FeatureCodeTable.NumberOf(featureCode));
            Countries.Add(CountryTable.NumberOf(country));
            Admin1.Add(Admin1Table.NumberOf(admin1));
            Admin2.Add(Admin2Table.NumberOf(admin2));
            Cells.Add(PlaceGrid.CellOf(lat, lng));
            Names.Add(name);
            string folded = TextFolding.Fold(name.ToString());
            string ascii = asciiName.IsEmpty ? "" : TextFolding.Fold(asciiName.ToString());
            // An ASCII spelling that folds to the same text is stored as empty, which saves space
            // and avoids indexing the same words twice. Where it differs, both spellings are
            // indexed under one place.
            if (ascii == folded)
            {
                ascii = "";
            }
            FoldedNames.Add(folded);
            FoldedAsciiNames.Add(ascii);
            Words.AddWords(folded, index);
            Words.AddWords(ascii, index);
        }
    }

    /// <summary>The places as a list, each read from the columns when asked for.</summary>
    private sealed class PlaceList(Gazetteer gazetteer) : IReadOnlyList<GazetteerPlace>
    {
        /// <summary>
        /// The unsigned comparison covers both ends at once, since -1 turns into 4294967295; a bad
        /// index thus fails here and not later, when a column is read.
        /// </summary>
        public GazetteerPlace this[int index]
            => (uint)index < (uint)gazetteer.Count ? new GazetteerPlace(gazetteer, index) : throw new ArgumentOutOfRangeException(nameof(index));

        public int Count => gazetteer.Count;

        public IEnumerator<GazetteerPlace> GetEnumerator()
        {
            for (int i = 0; i < gazetteer.Count; i++)
            {
                yield return new GazetteerPlace(gazetteer, i);
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
