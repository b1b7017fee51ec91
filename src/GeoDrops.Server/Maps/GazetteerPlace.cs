/*
 * Holds one gazetteer row and derives its location and the dot-joined region keys, such as "CH.BE"
 * from country "CH" and Admin1 "BE".
 */
namespace GeoDrops.Server.Maps;

/// <summary>One populated place of the gazetteer (GeoNames).</summary>
internal sealed record GazetteerPlace(int Id, string Name, double Latitude, double Longitude, string FeatureCode, string Country,
    string Admin1, string Admin2, int Population)
{
    public GeoPoint Location => new(Latitude, Longitude);

    public string Admin1Key => Country + "." + Admin1;

    public string Admin2Key => Country + "." + Admin1 + "." + Admin2;
}
