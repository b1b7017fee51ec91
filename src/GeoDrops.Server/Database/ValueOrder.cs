namespace GeoDrops.Server.Database;

/// <summary>
/// How the database orders children by a value, for REST queries and the realtime socket's alike: null, false,
/// true, numbers, strings, then objects; numbers by value and strings by their UTF-16 code units. Ties are left to
/// the caller, which breaks them by key.
/// </summary>
internal static class ValueOrder
{
    public static int Compare(DataNode? a, DataNode? b)
    {
        int rankA = Rank(a);
        int rankB = Rank(b);
        if (rankA != rankB)
        {
            return rankA.CompareTo(rankB);
        }
        return (a, b) switch
        {
            (LeafNode { Kind: LeafKind.Number } x, LeafNode y) => x.Number.CompareTo(y.Number),
            (LeafNode { Kind: LeafKind.String } x, LeafNode y) => string.CompareOrdinal(x.Text, y.Text),
            _ => 0,
        };
    }

    private static int Rank(DataNode? node) => node switch
    {
        null => 0,
        LeafNode { Kind: LeafKind.Boolean, Boolean: false } => 1,
        LeafNode { Kind: LeafKind.Boolean } => 2,
        LeafNode { Kind: LeafKind.Number } => 3,
        LeafNode { Kind: LeafKind.String } => 4,
        _ => 5,
    };
}
