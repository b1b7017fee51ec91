/*
 * Turns rules text into a tree of RuleNode objects in a single forward pass, checking as it goes.
 * Parse measures the text and hands its bytes to Parser, where ReadDocument finds the "rules"
 * member and ReadNode recurses through the locations, passing conditions to ReadCondition and
 * index lists to ReadIndexOn. These methods share one forward-only reader: the node and value
 * readers expect it on the first token of their value and leave it on the last. The wildcard names
 * in scope travel down as an argument, while ReadsData collects across the whole tree.
 */
using System.Text;
using System.Text.Json;

namespace GeoDrops.Server.Rules;

/// <summary>
/// A parsed database rules document (<c>{"rules": {...}}</c>), kept with its text so that it reads back as written.
/// Parsing checks what the hosted service checks: only the four rule names, one wildcard a level, a wildcard name not
/// repeated below itself, expressions that parse and name only variables in scope. Faults carry line and column.
/// </summary>
internal sealed class DatabaseRulesDocument
{
    /// <summary>The largest rules text taken, as on the hosted service.</summary>
    public const int MaxBytes = 256 * 1024;

    /// <summary>
    /// Counts every open object or array. The outer object and the "rules" object take two levels,
    /// which leaves 62 for nesting below them. Since ReadNode calls itself once per level, this
    /// also bounds its recursion.
    /// </summary>
    private const int MaxDepth = 64;

    /// <summary>
    /// Names that any condition may use. ReadCondition adds "newData" or "query" depending on the
    /// rule, and the wildcards of the enclosing levels.
    /// </summary>
    private static readonly HashSet<string> CommonVariables = new(StringComparer.Ordinal) { "auth", "now", "root", "data" };

    private DatabaseRulesDocument(string text, RuleNode root, bool readsDependOnData)
    {
        Text = text;
        Root = root;
        ReadsDependOnData = readsDependOnData;
    }

    public string Text { get; }

    public RuleNode Root { get; }

    /// <summary>
    /// True when some <c>.read</c> rule reads the stored data (<c>root</c> or <c>data</c>): then a write can take a
    /// long-lived read's access away, not only new rules or a new identity.
    /// </summary>
    public bool ReadsDependOnData { get; }

    /// <summary>Denies everything: stands in for a rules file that cannot be read, so a fault never opens the data.</summary>
    public static DatabaseRulesDocument DenyAll { get; } = Parse("{\"rules\": {}}");

    /// <exception cref="RuleSyntaxException">The text is no usable rules document.</exception>
    public static DatabaseRulesDocument Parse(string text)
    {
        // The limit applies to UTF-8 bytes, not characters, and exactly 262144 bytes still pass.
        // The same array goes to the parser, so token offsets index straight into it.
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length > MaxBytes)
        {
            throw new RuleSyntaxException(1, 1, "Rules are larger than " + (MaxBytes / 1024) + " KB");
        }
        var reader = new Parser(bytes);
        var root = reader.ReadDocument();
        // ReadsData is complete only once ReadDocument has returned, so it must be read after that
        // call and from the same local: Parser is a struct, and a copy would not see later
        // changes.
        return new DatabaseRulesDocument(text, root, reader.ReadsData);
    }

    /// <summary>Walks a Utf8JsonReader over the document, turning byte offsets into line and column for every fault.</summary>
    private ref struct Parser
    {
        private readonly byte[] bytes;
        /// <summary>
        /// A mutable struct that advances in place. Marking it readonly would make each Read work
        /// on a copy, and the position would never move.
        /// </summary>
        private Utf8JsonReader reader;

        /// <summary>Set once a read rule names root or data.</summary>
        public bool ReadsData { get; private set; }

        public Parser(byte[] bytes)
        {
            this.bytes = bytes;
            reader = new Utf8JsonReader(bytes, new JsonReaderOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
                MaxDepth = MaxDepth,
            });
        }

        public RuleNode ReadDocument()
        {
            try
            {
                Read();
                if (reader.TokenType != JsonTokenType.StartObject)
                {
                    throw Fault(reader.TokenStartIndex, "Rules must be an object with one member \"rules\"");
                }
                RuleNode? rules = null;
                // The loop ends on the closing brace, because Read throws at the end of the text
                // instead of returning false.
                while (Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    long at = reader.TokenStartIndex;
                    string name = reader.GetString()!;
                    // The second test also refuses a repeated "rules", so a later one cannot
                    // silently replace the first.
                    if (name != "rules" || rules is not null)
                    {
                        throw Fault(at, "Only one member \"rules\" is allowed at the top level, found \"" + name + "\"");
                    }
                    Read();
                    rules = ReadNode([]);
                }
                // Calls the reader directly, since here the end of the text is the expected result
                // and the Read helper would report it as a fault.
                if (reader.Read())
                {
                    throw Fault(reader.TokenStartIndex, "Unexpected content after the rules");
                }
                return rules ?? throw Fault(0, "Missing \"rules\"");
            }
            catch (JsonException ex)
            {
                // The reader's own faults: bad JSON, or nesting beyond MaxDepth.
                int line = (int)(ex.LineNumber ?? 0) + 1;
                // The exception counts lines and bytes from zero, while RuleSyntaxException is
                // given positions from one.
                int column = (int)(ex.BytePositionInLine ?? 0) + 1;
                string reason = ex.Message;
                // The reader appends its own zero-based position to the message. It is cut off so
                // that it does not contradict the line and column passed alongside.
                int cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
                throw new RuleSyntaxException(line, column, cut > 0 ? reason[..cut].TrimEnd() : reason);
            }
        }

        private RuleNode ReadNode(string[] wildcards)
        {
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                throw Fault(reader.TokenStartIndex, "Expected an object of rules");
            }
            var node = new RuleNode();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            while (Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                long at = reader.TokenStartIndex;
                string key = reader.GetString()!;
                // GetString has already resolved escapes, so two spellings of the same key count
                // as duplicates.
                if (!seen.Add(key))
                {
                    throw Fault(at, "Duplicate key \"" + key + "\"");
                }
                Read();
                switch (key)
                {
                    case ".read":
                        node.Read = ReadCondition(wildcards, allowNewData: false);
                        break;
                    case ".write":
                        node.Write = ReadCondition(wildcards, allowNewData: true);
                        break;
                    case ".validate":
                        node.Validate = ReadCondition(wildcards, allowNewData: true);
                        break;
                    case ".indexOn":
                        node.IndexOn = ReadIndexOn();
                        break;
                    case var _ when key.StartsWith('.'):
                        throw Fault(at, "Unknown rule \"" + key + "\": only .read, .write, .validate and .indexOn");
                    case var _ when key.StartsWith('$'):
                        if (node.Wildcard is not null)
                        {
                            throw Fault(at, "Only one wildcard per level: \"" + node.WildcardName + "\" and \"" + key + "\"");
                        }
                        // Reusing a name further down would make it ambiguous which path segment a
                        // condition means.
                        if (Array.IndexOf(wildcards, key) >= 0)
                        {
                            throw Fault(at, "Wildcard \"" + key + "\" is already used above");
                        }
                        if (key.Length == 1 || !IsKey(key[1..]))
                        {
                            throw Fault(at, "Invalid wildcard name \"" + key + "\"");
                        }
                        node.WildcardName = key;
                        // The longer list is a new array seen only by this subtree. A condition
                        // beside "$uid" therefore cannot name $uid, but one inside it can.
                        node.Wildcard = ReadNode([.. wildcards, key]);
                        break;
                    default:
                        if (!IsKey(key))
                        {
                            throw Fault(at, "Invalid key \"" + key + "\"");
                        }
                        node.Children[key] = ReadNode(wildcards);
                        break;
                }
            }
            return node;
        }

        private static bool IsKey(string key) => key.Length > 0 && DatabaseKey.Check(key) == KeyFault.None;

        private RuleExpression ReadCondition(string[] wildcards, bool allowNewData)
        {
            // Taken before anything else is read, this is the offset of the opening quote for a
            // string and the base for positions inside the expression.
            long at = reader.TokenStartIndex;
            switch (reader.TokenType)
            {
                case JsonTokenType.True:
                    return new LiteralExpression(0, true);
                case JsonTokenType.False:
                    return new LiteralExpression(0, false);
                case JsonTokenType.String:
                    break;
                default:
                    throw Fault(at, "A rule is true, false or an expression in a string");
            }
            string text = reader.GetString()!;
            try
            {
                var (expression, identifiers) = ExpressionParser.Parse(text);
                foreach (var (name, offset) in identifiers)
                {
                    // Only .read passes allowNewData as false, so "data.exists()" sets the flag in
                    // a .read but not in a .write. Once set it stays set for the document.
                    ReadsData |= !allowNewData && name is "root" or "data";
                    bool known = CommonVariables.Contains(name)
                        || (allowNewData ? name == "newData" : name == "query")
                        || Array.IndexOf(wildcards, name) >= 0;
                    if (!known)
                    {
                        // Caught just below, where the offset within the expression becomes a
                        // position in the document.
                        throw new ExpressionSyntaxException(offset, "Unknown variable '" + name + "'");
                    }
                }
                return expression;
            }
            catch (ExpressionSyntaxException ex)
            {
                // One past the opening quote; escapes before the fault shift it a little, which the line still locates.
                throw Fault(at + 1 + ex.Offset, ex.Message);
            }
        }

        /// <summary>
        /// A single string becomes a one-element list, so "age" and ["age"] give the same result.
        /// DatabaseRules.MissingIndex looks up the ordering child here by exact ordinal match.
        /// </summary>
        private string[] ReadIndexOn()
        {
            if (reader.TokenType == JsonTokenType.String)
            {
                return [reader.GetString()!];
            }
            if (reader.TokenType != JsonTokenType.StartArray)
            {
                throw Fault(reader.TokenStartIndex, ".indexOn is a key or a list of keys");
            }
            var keys = new List<string>();
            while (Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType != JsonTokenType.String)
                {
                    throw Fault(reader.TokenStartIndex, ".indexOn lists strings");
                }
                keys.Add(reader.GetString()!);
            }
            return [.. keys];
        }

        /// <summary>
        /// Never returns false: running out of text throws. The result exists so that calls can
        /// stand in loop conditions, which then end on the token type alone.
        /// </summary>
        private bool Read()
        {
            if (!reader.Read())
            {
                throw Fault(bytes.Length, "Unexpected end of the rules");
            }
            return true;
        }

        private RuleSyntaxException Fault(long offset, string reason)
        {
            int line = 1;
            long lineStart = 0;
            for (long i = 0; i < offset && i < bytes.Length; i++)
            {
                if (bytes[i] == '\n')
                {
                    line++;
                    lineStart = i + 1;
                }
            }
            return new RuleSyntaxException(line, (int)(offset - lineStart) + 1, reason);
        }
    }
}
