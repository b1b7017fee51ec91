namespace GeoDrops.Server.Database;

/// <summary>
/// The hosted service's child order: keys that read as 32-bit integers first, by value (equal values: shorter text
/// first), then every other key by UTF-16 code units.
/// </summary>
internal sealed class KeyOrder : IComparer<string>
{
    public static readonly KeyOrder Instance = new();

    public int Compare(string? x, string? y)
    {
        if (ReferenceEquals(x, y))
        {
            return 0;
        }
        if (x is null)
        {
            return -1;
        }
        if (y is null)
        {
            return 1;
        }
        bool xIsInt = TryParseIntegerKey(x, out int xValue);
        bool yIsInt = TryParseIntegerKey(y, out int yValue);
        if (xIsInt && yIsInt)
        {
            int byValue = xValue.CompareTo(yValue);
            if (byValue != 0)
            {
                return byValue;
            }
            int byLength = x.Length.CompareTo(y.Length);
            // "-0" and "00" tie on both; the ordinal step keeps the order total so both can be children.
            return byLength != 0 ? byLength : string.CompareOrdinal(x, y);
        }
        if (xIsInt)
        {
            return -1;
        }
        if (yIsInt)
        {
            return 1;
        }
        return string.CompareOrdinal(x, y);
    }

    /// <summary>An optional minus, any leading zeros, then 1 to 10 digits, within the 32-bit range.</summary>
    public static bool TryParseIntegerKey(string key, out int value)
    {
        value = 0;
        int start = key.Length > 0 && key[0] == '-' ? 1 : 0;
        if (key.Length == start)
        {
            return false;
        }
        int firstSignificant = start;
        while (firstSignificant < key.Length - 1 && key[firstSignificant] == '0')
        {
            firstSignificant++;
        }
        if (key.Length - firstSignificant > 10)
        {
            return false;
        }
        long magnitude = 0;
        for (int i = start; i < key.Length; i++)
        {
            char c = key[i];
            if (c < '0' || c > '9')
            {
                return false;
            }
            magnitude = (magnitude * 10) + (c - '0');
        }
        long signed = start == 1 ? -magnitude : magnitude;
        if (signed < int.MinValue || signed > int.MaxValue)
        {
            return false;
        }
        value = (int)signed;
        return true;
    }
}
