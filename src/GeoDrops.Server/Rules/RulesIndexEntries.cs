namespace GeoDrops.Server.Rules;

/// <summary>
/// The <c>.indexOn</c> declarations at fixed paths of the rules, as <c>path:child</c> index entries, so a node the
/// rules say is queried by a child keeps an index of it. Declarations under a <c>$</c> wildcard name no single node
/// and are left to the configured entries; <c>.value</c> order is not indexed.
/// </summary>
internal static class RulesIndexEntries
{
    public static IReadOnlyList<string> Of(DatabaseRulesDocument document)
    {
        var entries = new List<string>();
        Collect(document.Root, "", entries);
        return entries;
    }

    private static void Collect(RuleNode node, string path, List<string> entries)
    {
        foreach (string child in node.IndexOn)
        {
            if (child != ".value" && path.Length > 0)
            {
                entries.Add(path + ":" + (child == ".key" ? "$key" : child));
            }
        }
        foreach (var (key, named) in node.Children)
        {
            Collect(named, path.Length == 0 ? key : path + "/" + key, entries);
        }
    }
}
