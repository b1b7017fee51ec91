/*
 * Runs one method call from a rule. Invoke chooses by the runtime type of the target, then
 * OnSnapshot or OnString selects on the method name and the number of arguments together. Snapshot
 * calls look up nodes through RuleSnapshot, and string calls compare ordinally, ignoring culture.
 * An unsuited target, name or count ends in a RuleEvaluationException, which StorageRuleEvaluator
 * turns into a false condition. The state kept between calls is the cache of compiled string
 * patterns that WholeMatch fills and empties.
 */
using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using GeoDrops.Server.Database;

namespace GeoDrops.Server.Rules;

/// <summary>The methods of snapshots and strings that rules may call.</summary>
internal static class RuleMethods
{
    private const int MaxCachedPatterns = 256;
    /// <summary>
    /// Keyed by the pattern as the rule gives it, while the value is the anchored regex built from
    /// it. Static and so shared by concurrent requests, hence the concurrent dictionary.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Regex> StringPatterns = new(StringComparer.Ordinal);

    public static object? Invoke(object? target, string name, object?[] arguments, RuleContext context) => target switch
    {
        RuleSnapshot snapshot => OnSnapshot(snapshot, name, arguments),
        string text => OnString(text, name, arguments),
        null => throw new RuleEvaluationException("cannot call " + name + "() on null"),
        _ => throw new RuleEvaluationException("no method " + name + "() here"),
    };

    private static object? OnSnapshot(RuleSnapshot snapshot, string name, object?[] arguments)
    {
        // A known name with the wrong number of arguments matches no case and reaches the default,
        // so val(1) fails the rule just as an unknown method does.
        switch (name, arguments.Length)
        {
            case ("val", 0):
                // A missing node gives null, so it can be compared. A branch gives the shared
                // marker object, which RuleOperations lets a rule compare with null only: val() !=
                // null is true for a branch, but val() == 'x' throws.
                return snapshot.Node switch
                {
                    null => null,
                    LeafNode { Kind: LeafKind.String } leaf => leaf.Text,
                    LeafNode { Kind: LeafKind.Number } leaf => leaf.Number,
                    LeafNode leaf => leaf.Boolean,
                    _ => RuleObjectValue.Instance,
                };
            case ("child", 1):
                // The argument may be a relative path: child('a/b') goes down two levels, and
                // child('') is the snapshot itself.
                return snapshot.Child(StringArgument(arguments[0], name));
            case ("parent", 0):
                // Throws at the root, so a rule that climbs too far fails instead of reading null.
                return snapshot.Parent();
            case ("hasChild", 1):
                return snapshot.Child(StringArgument(arguments[0], name)).Node is not null;
            case ("hasChildren", 0):
                return snapshot.Node is BranchNode;
            case ("hasChildren", 1):
                // An empty list is refused instead of being true for want of a missing key.
                if (arguments[0] is not object?[] { Length: > 0 } keys)
                {
                    throw new RuleEvaluationException("hasChildren() takes a non-empty list of keys");
                }
                foreach (var key in keys)
                {
                    // Stops at the first missing key, so a non-string later in the list raises an
                    // error only if the keys before it exist.
                    if (snapshot.Child(StringArgument(key, name)).Node is null)
                    {
                        return false;
                    }
                }
                return true;
            case ("exists", 0):
                return snapshot.Node is not null;
            case ("getPriority", 0):
                // Priorities are not stored by this back end.
                return null;
            case ("isNumber", 0):
                return snapshot.Node is LeafNode { Kind: LeafKind.Number };
            case ("isString", 0):
                return snapshot.Node is LeafNode { Kind: LeafKind.String };
            case ("isBoolean", 0):
                return snapshot.Node is LeafNode { Kind: LeafKind.Boolean };
            default:
                throw new RuleEvaluationException("snapshots have no method " + name + "() with " + arguments.Length + " arguments");
        }
    }

    private static object? OnString(string text, string name, object?[] arguments)
    {
        switch (name, arguments.Length)
        {
            case ("contains", 1):
                return text.Contains(StringArgument(arguments[0], name), StringComparison.Ordinal);
            case ("beginsWith", 1):
                return text.StartsWith(StringArgument(arguments[0], name), StringComparison.Ordinal);
            case ("endsWith", 1):
                return text.EndsWith(StringArgument(arguments[0], name), StringComparison.Ordinal);
            case ("replace", 2):
            {
                // The empty case has to be caught before the call, because string.Replace throws
                // ArgumentException for an empty search text, and that is not the exception a rule
                // failure is expected to raise.
                string find = StringArgument(arguments[0], name);
                // Literal and every occurrence, as the hosted service replaces; an empty pattern changes nothing.
                return find.Length == 0 ? text : text.Replace(find, StringArgument(arguments[1], name), StringComparison.Ordinal);
            }
            case ("toLowerCase", 0):
                return text.ToLowerInvariant();
            case ("toUpperCase", 0):
                return text.ToUpperInvariant();
            case ("matches", 1):
                // A regex literal may match anywhere and a string pattern is anchored: for the
                // text "abc", the literal /b/ matches but the string "b" does not.
                return arguments[0] switch
                {
                    RuleRegex regex => regex.Regex.IsMatch(text),
                    // The file store's rules give the pattern as a string, matched against the whole value.
                    string pattern => WholeMatch(pattern).IsMatch(text),
                    _ => throw new RuleEvaluationException("matches() takes a regular expression"),
                };
            case ("size", 0):
                // Cast to double because RuleOperations accepts no other numeric type; a boxed int
                // would make size() < 10 throw. Counts UTF-16 units, so a character outside the
                // basic plane counts as two.
                return (double)text.Length;
            default:
                throw new RuleEvaluationException("strings have no method " + name + "() with " + arguments.Length + " arguments");
        }
    }

    private static Regex WholeMatch(string pattern)
    {
        if (StringPatterns.TryGetValue(pattern, out var cached))
        {
            return cached;
        }
        Regex regex;
        try
        {
            // The group keeps the anchors around the whole pattern. Without it "a|b" would become
            // "^a|b$", which also accepts "ax" and "xb".
            regex = new Regex("^(?:" + pattern + ")$", RegexOptions.NonBacktracking | RegexOptions.CultureInvariant);
        }
        catch (ArgumentException ex)
        {
            // Rethrown as a rule failure so that the condition counts as false. Nothing is cached
            // on this path, so the same bad pattern is parsed again at its next use.
            throw new RuleEvaluationException("bad pattern: " + ex.Message);
        }
        // Drops everything at once instead of tracking use; patterns still needed are compiled
        // again on demand. Threads may race between the count and the store, which costs at most
        // repeated compiling or a few extra entries.
        if (StringPatterns.Count >= MaxCachedPatterns)
        {
            StringPatterns.Clear();
        }
        return StringPatterns[pattern] = regex;
    }

    /// <summary>
    /// Rejects null as well as other types; nothing is converted to text here.
    /// </summary>
    private static string StringArgument(object? value, string method)
        => value as string ?? throw new RuleEvaluationException(method + "() takes strings");
}
