namespace GeoDrops.Protocol;

/// <summary>
/// The order in which the hosted database visits the children of a node: keys that read as 32-bit integers
/// first, by value (equal values: the shorter text first), then every other key by ordinal text comparison.
/// Push keys are never integer keys, so among themselves they fall in creation order. The back end stores children
/// in this order and the client sorts what it reads by it, so both must use this one comparer.
/// </summary>
public sealed class KeyOrder : IComparer<string>
{
    public static KeyOrder Instance { get; } = new();

    private KeyOrder()
    {
    }

    public int Compare(string? left, string? right)
    {
        if (ReferenceEquals(left, right))
        {
            return 0;
        }
        if (left is null)
        {
            return -1;
        }
        if (right is null)
        {
            return 1;
        }
        var leftIsInteger = TryParseIntegerKey(left, out var leftValue);
        var rightIsInteger = TryParseIntegerKey(right, out var rightValue);
        if (leftIsInteger && rightIsInteger)
        {
            var byValue = leftValue.CompareTo(rightValue);
            if (byValue != 0)
            {
                return byValue;
            }
            var byLength = left.Length.CompareTo(right.Length);
            // "-0" and "00" are equally long and equal in value: fall back to the text so the order stays total.
            return byLength != 0 ? byLength : string.CompareOrdinal(left, right);
        }
        if (leftIsInteger)
        {
            return -1;
        }
        if (rightIsInteger)
        {
            return 1;
        }
        return string.CompareOrdinal(left, right);
    }

    /// <summary>
    /// True for an optional "-", any number of leading zeros and one to ten digits whose value fits a 32-bit
    /// signed integer ("007" is 7; "+3", "1.5", " 7" and "2147483648" are not integer keys).
    /// </summary>
    public static bool TryParseIntegerKey(string key, out int value)
    {
        value = 0;
        var index = 0;
        var negative = false;
        if (key.Length > 0 && key[0] == '-')
        {
            negative = true;
            index = 1;
        }
        while (index < key.Length - 1 && key[index] == '0')
        {
            index++;
        }
        var digitCount = key.Length - index;
        if (digitCount < 1 || digitCount > 10)
        {
            return false;
        }
        long magnitude = 0;
        for (var i = index; i < key.Length; i++)
        {
            var c = key[i];
            if (c < '0' || c > '9')
            {
                return false;
            }
            magnitude = magnitude * 10 + (c - '0');
        }
        var signed = negative ? -magnitude : magnitude;
        if (signed < int.MinValue || signed > int.MaxValue)
        {
            return false;
        }
        value = (int)signed;
        return true;
    }
}
