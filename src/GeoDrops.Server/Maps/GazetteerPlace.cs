namespace GeoDrops.Server.Maps;

/// <summary>
/// One populated place of the gazetteer (GeoNames): a view of one row of its columns. The numbers and codes are
/// read straight from the columns; <see cref="Name"/> makes a new string on each read.
/// </summary>
internal readonly struct GazetteerPlace(Gazetteer gazetteer, int index)
{
    public int Index => index;

    public int Id => gazetteer.IdOf(index);

    public string Name => gazetteer.NameOf(index);

    public double Latitude => gazetteer.LatitudeOf(index);

    public double Longitude => gazetteer.LongitudeOf(index);

    public string FeatureCode => gazetteer.FeatureCodeOf(index);

    public string Country => gazetteer.CountryOf(index);

    public string Admin1 => gazetteer.Admin1Of(index);

    public string Admin2 => gazetteer.Admin2Of(index);

    public int Population => gazetteer.PopulationOf(index);

    public GeoPoint Location => new(Latitude, Longitude);

    public string Admin1Key => Country + "." + Admin1;

    public string Admin2Key => Country + "." + Admin1 + "." + Admin2;
}
