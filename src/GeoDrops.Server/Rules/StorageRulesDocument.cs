using System.Text;

namespace GeoDrops.Server.Rules;

/// <summary>
/// The file store's rules (version 2): nested <c>match</c> blocks over object paths with <c>{name}</c> (one
/// segment) and <c>{name=**}</c> (the rest of the path) wildcards, and <c>allow &lt;methods&gt;: if
/// &lt;condition&gt;;</c> statements. A request is allowed when any statement of any matching block allows its
/// method; there is no cascade. Faults carry line and column.
/// </summary>
internal sealed class StorageRulesDocument
{
    public const int MaxBytes = 256 * 1024;
    private const int MaxNesting = 32;

    private static readonly HashSet<string> Methods = new(StringComparer.Ordinal) { "read", "write", "get", "list", "create", "update", "delete" };

    private StorageRulesDocument(string text, StorageMatch root)
    {
        Text = text;
        Root = root;
    }

    public string Text { get; }

    /// <summary>The service's top-level block; its children are the <c>match</c> blocks.</summary>
    public StorageMatch Root { get; }

    public static StorageRulesDocument DenyAll { get; } = new("", new StorageMatch([], []));

    /// <exception cref="RuleSyntaxException">The text is no usable storage rules document.</exception>
    public static StorageRulesDocument Parse(string text)
    {
        if (Encoding.UTF8.GetByteCount(text) > MaxBytes)
        {
            throw new RuleSyntaxException(1, 1, "Rules are larger than " + (MaxBytes / 1024) + " KB");
        }
        var parser = new Parser(text);
        return new StorageRulesDocument(text, parser.ParseDocument());
    }

    private sealed class Parser(string text)
    {
        private int position;
        private int nesting;

        public StorageMatch ParseDocument()
        {
            SkipSpace();
            if (TryWord("rules_version"))
            {
                Expect("=");
                SkipSpace();
                char quote = position < text.Length ? text[position] : '\0';
                if (quote is not ('\'' or '"') || !text.AsSpan(position).StartsWith(quote + "2" + quote))
                {
                    throw Fault("Only rules_version '2' is supported");
                }
                position += 3;
                Expect(";");
            }
            if (!TryWord("service"))
            {
                throw Fault("Expected 'service firebase.storage'");
            }
            if (!TryWord("firebase.storage"))
            {
                throw Fault("Only the service firebase.storage is supported");
            }
            Expect("{");
            var root = ParseBody([]);
            SkipSpace();
            if (position < text.Length)
            {
                throw Fault("Unexpected text after the service block");
            }
            return root;
        }

        /// <summary>Statements up to the closing brace.</summary>
        private StorageMatch ParseBody(StorageSegment[] pattern)
        {
            if (++nesting > MaxNesting)
            {
                throw Fault("match blocks nested more than " + MaxNesting + " deep");
            }
            var allows = new List<StorageAllow>();
            var children = new List<StorageMatch>();
            while (true)
            {
                SkipSpace();
                if (TryTake("}"))
                {
                    nesting--;
                    return new StorageMatch(pattern, [.. allows], [.. children]);
                }
                if (TryWord("match"))
                {
                    children.Add(ParseMatch());
                }
                else if (TryWord("allow"))
                {
                    allows.Add(ParseAllow());
                }
                else
                {
                    throw Fault(position >= text.Length ? "Missing '}'" : "Expected 'match', 'allow' or '}'");
                }
            }
        }

        private StorageMatch ParseMatch()
        {
            SkipSpace();
            int start = position;
            while (position < text.Length && !char.IsWhiteSpace(text[position]) && !(text[position] == '{' && IsBlockStart()))
            {
                position++;
            }
            string path = text[start..position];
            if (!path.StartsWith('/'))
            {
                throw Fault("A match path starts with '/'", start);
            }
            var segments = new List<StorageSegment>();
            var parts = path[1..].Split('/');
            for (int i = 0; i < parts.Length; i++)
            {
                string part = parts[i];
                if (part.Length == 0)
                {
                    throw Fault("Empty segment in match path", start);
                }
                if (part.StartsWith('{') && part.EndsWith('}'))
                {
                    string inner = part[1..^1];
                    bool rest = inner.EndsWith("=**", StringComparison.Ordinal);
                    string name = rest ? inner[..^3] : inner;
                    if (name.Length == 0 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_') || char.IsAsciiDigit(name[0]))
                    {
                        throw Fault("Invalid wildcard '" + part + "'", start);
                    }
                    if (rest && i != parts.Length - 1)
                    {
                        throw Fault("A {name=**} wildcard must be the last segment", start);
                    }
                    segments.Add(new StorageSegment(null, name, rest));
                }
                else if (part.Contains('{') || part.Contains('}'))
                {
                    throw Fault("Invalid segment '" + part + "'", start);
                }
                else
                {
                    segments.Add(new StorageSegment(part, null, false));
                }
            }
            Expect("{");
            return ParseBody([.. segments]);
        }

        /// <summary>A '{' right after a wildcard's '}' opens the block (<c>/{file}{</c>); any other starts a wildcard.</summary>
        private bool IsBlockStart() => position > 0 && text[position - 1] == '}';

        private StorageAllow ParseAllow()
        {
            var methods = new List<string>();
            do
            {
                SkipSpace();
                int start = position;
                while (position < text.Length && char.IsAsciiLetter(text[position]))
                {
                    position++;
                }
                string method = text[start..position];
                if (!Methods.Contains(method))
                {
                    throw Fault("Unknown method '" + method + "'", start);
                }
                methods.Add(method);
            }
            while (TryTake(","));
            if (TryTake(";"))
            {
                return new StorageAllow([.. methods], new LiteralExpression(0, true));
            }
            Expect(":");
            if (!TryWord("if"))
            {
                throw Fault("Expected 'if'");
            }
            SkipSpace();
            int conditionStart = position;
            char quote = '\0';
            while (position < text.Length && (quote != '\0' || text[position] != ';'))
            {
                char c = text[position];
                if (quote != '\0')
                {
                    if (c == '\\')
                    {
                        position++;
                    }
                    else if (c == quote)
                    {
                        quote = '\0';
                    }
                }
                else if (c is '\'' or '"')
                {
                    quote = c;
                }
                position++;
            }
            if (position >= text.Length)
            {
                throw Fault("Missing ';' after the condition", conditionStart);
            }
            string condition = text[conditionStart..position];
            position++;
            try
            {
                return new StorageAllow([.. methods], ExpressionParser.Parse(condition).Expression);
            }
            catch (ExpressionSyntaxException ex)
            {
                throw Fault(ex.Message, conditionStart + ex.Offset);
            }
        }

        private bool TryWord(string word)
        {
            SkipSpace();
            if (!text.AsSpan(position).StartsWith(word, StringComparison.Ordinal))
            {
                return false;
            }
            int end = position + word.Length;
            if (end < text.Length && (char.IsAsciiLetterOrDigit(text[end]) || text[end] == '_'))
            {
                return false;
            }
            position = end;
            return true;
        }

        private bool TryTake(string token)
        {
            SkipSpace();
            if (!text.AsSpan(position).StartsWith(token, StringComparison.Ordinal))
            {
                return false;
            }
            position += token.Length;
            return true;
        }

        private void Expect(string token)
        {
            if (!TryTake(token))
            {
                throw Fault("Expected '" + token + "'");
            }
        }

        private void SkipSpace()
        {
            while (position < text.Length)
            {
                if (char.IsWhiteSpace(text[position]))
                {
                    position++;
                }
                else if (text.AsSpan(position).StartsWith("//"))
                {
                    while (position < text.Length && text[position] != '\n')
                    {
                        position++;
                    }
                }
                else
                {
                    return;
                }
            }
        }

        private RuleSyntaxException Fault(string reason, int? at = null)
        {
            int offset = Math.Min(at ?? position, text.Length);
            int line = 1;
            int lineStart = 0;
            for (int i = 0; i < offset; i++)
            {
                if (text[i] == '\n')
                {
                    line++;
                    lineStart = i + 1;
                }
            }
            return new RuleSyntaxException(line, offset - lineStart + 1, reason);
        }
    }
}

/// <summary>One segment of a match path: a literal, a <c>{name}</c>, or a <c>{name=**}</c> taking the rest.</summary>
internal sealed record StorageSegment(string? Literal, string? Name, bool Rest);

/// <summary>A <c>match</c> block: its path pattern (relative to the block around it), statements and inner blocks.</summary>
internal sealed record StorageMatch(StorageSegment[] Pattern, StorageAllow[] Allows, StorageMatch[] Children)
{
    public StorageMatch(StorageSegment[] pattern, StorageMatch[] children)
        : this(pattern, [], children)
    {
    }
}

/// <summary>An <c>allow</c> statement: the methods it names and its condition.</summary>
internal sealed record StorageAllow(string[] Methods, RuleExpression Condition);
