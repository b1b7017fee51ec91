using System.IO.Compression;

namespace GeoDrops.Server.Maps;

/// <summary>Names of regions (admin1 "US.MI", admin2 "US.MI.149") and countries ("US") by code.</summary>
internal sealed class NameTables
{
    private NameTables(Dictionary<string, string> admin1, Dictionary<string, string> admin2, Dictionary<string, string> countries)
    {
        Admin1 = admin1;
        Admin2 = admin2;
        Countries = countries;
    }

    public IReadOnlyDictionary<string, string> Admin1 { get; }

    public IReadOnlyDictionary<string, string> Admin2 { get; }

    public IReadOnlyDictionary<string, string> Countries { get; }

    public static NameTables Load(Func<string, Stream> open)
        => new(Read(open("admin1.tsv.gz")), Read(open("admin2.tsv.gz")), Read(open("countries.tsv.gz")));

    private static Dictionary<string, string> Read(Stream stream)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        using var reader = new StreamReader(new GZipStream(stream, CompressionMode.Decompress));
        string? line;
        while ((line = reader.ReadLine()) is not null)
        {
            int tab = line.IndexOf('\t', StringComparison.Ordinal);
            if (tab > 0)
            {
                table[line[..tab]] = line[(tab + 1)..];
            }
        }
        return table;
    }

    /// <summary>"USA" for the United States, as the hosted service writes it in addresses; the name otherwise.</summary>
    public string CountryInAddress(string code) => code == "US" ? "USA" : Countries.GetValueOrDefault(code, code);

    /// <summary>The postal abbreviation where the admin1 code is one (US, Canada); the region name elsewhere.</summary>
    public string RegionShortName(GazetteerPlace place)
        => place.Country is "US" or "CA" && place.Admin1.Length == 2 && char.IsAsciiLetter(place.Admin1[0])
            ? place.Admin1
            : Admin1.GetValueOrDefault(place.Admin1Key, place.Admin1);
}
