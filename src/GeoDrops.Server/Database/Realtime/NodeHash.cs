using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace GeoDrops.Server.Database.Realtime;

/// <summary>
/// The client's hash of a value, which a transaction sends with its write so the server can tell whether the value
/// it computed from is still the stored one. A primitive hashes <c>type:value</c> (numbers as the 16 hex digits of
/// their IEEE-754 bits); an object hashes <c>:key:childHash</c> over its children in key order; empty is "". All
/// SHA-1 in base64. Stored values carry no priority, so the priority prefix never appears.
/// </summary>
internal static class NodeHash
{
    public static string Of(DataNode? node)
    {
        switch (node)
        {
            case null:
                return "";
            case LeafNode leaf:
                string text = leaf.Kind switch
                {
                    LeafKind.String => "string:" + leaf.Text,
                    LeafKind.Boolean => leaf.Boolean ? "boolean:true" : "boolean:false",
                    _ => "number:" + BitConverter.DoubleToInt64Bits(leaf.Number).ToString("x16", CultureInfo.InvariantCulture),
                };
                return Sha1(text);
            case BranchNode branch:
                var builder = new StringBuilder();
                foreach (var (key, child) in branch.Children)
                {
                    string childHash = Of(child);
                    if (childHash.Length > 0)
                    {
                        builder.Append(':').Append(key).Append(':').Append(childHash);
                    }
                }
                return builder.Length == 0 ? "" : Sha1(builder.ToString());
            default:
                return "";
        }
    }

    private static string Sha1(string text) => Convert.ToBase64String(SHA1.HashData(Encoding.UTF8.GetBytes(text)));
}
