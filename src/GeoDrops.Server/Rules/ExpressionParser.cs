/*
 * Turns the text of one rule into a tree of RuleExpression nodes in a single left-to-right pass,
 * by recursive descent and without a separate token list. Parse creates a parser per text; control
 * then goes down from the conditional through the binary levels and unary operators to postfix
 * chains and primaries, and re-enters at the top for parentheses, indexes, list items and
 * arguments. The methods share one cursor, position, which only moves forward, so the order of
 * their calls matters. Text that does not fit ends the parse with an ExpressionSyntaxException
 * that carries an offset.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace GeoDrops.Server.Rules;

/// <summary>
/// Parses one rule expression (the JavaScript-like language of the rules): literals, regular expressions, members,
/// calls, unary and binary operators, the conditional. Nesting is bounded so that no text can exhaust the stack.
/// </summary>
internal sealed class ExpressionParser
{
    /// <summary>
    /// The outermost expression takes a level itself, so 63 nested parentheses parse and 64 do not.
    /// A level costs several stack frames, since ParseConditional goes through seven ParseBinary
    /// calls to reach an operand.
    /// </summary>
    public const int MaxNesting = 64;

    /// <summary>Bounds the depth of a chain like <c>a + a + ...</c> too, which evaluation walks recursively.</summary>
    public const int MaxNodes = 2000;

    /// <summary>
    /// Loosest binding first; the index is the level ParseBinary works at, so moving a row changes
    /// precedence. In 1 + 2 * 3, level 4 takes the + and asks level 5 for the right side, which
    /// returns 2 * 3 whole.
    /// </summary>
    private static readonly string[][] BinaryLevels =
    [
        ["||"],
        ["&&"],
        ["==", "!=", "===", "!=="],
        ["<", "<=", ">", ">="],
        ["+", "-"],
        ["*", "/", "%"],
    ];

    /// <summary>
    /// PeekOperator takes the first match, so a longer token must stand before its own prefix. With
    /// == ahead of ===, the text a === b would yield == and leave a stray = behind.
    /// </summary>
    private static readonly string[] Punctuation =
        ["===", "!==", "==", "!=", "<=", ">=", "&&", "||", "(", ")", "[", "]", ".", ",", "?", ":", "!", "+", "-", "*", "/", "%", "<", ">"];

    private readonly string text;
    /// <summary>
    /// Filled by ParsePrimary in text order, one entry per use, so a name used twice appears twice.
    /// Names after a dot and the words true, false and null are left out.
    /// </summary>
    private readonly List<(string Name, int Offset)> identifiers = [];
    private int position;
    private int nesting;
    private int nodes;

    private ExpressionParser(string text)
    {
        this.text = text;
    }

    /// <summary>The expression, and every variable it names (for the caller to check against what is in scope).</summary>
    /// <exception cref="ExpressionSyntaxException">The text is no valid expression.</exception>
    public static (RuleExpression Expression, IReadOnlyList<(string Name, int Offset)> Identifiers) Parse(string text)
    {
        var parser = new ExpressionParser(text);
        var expression = parser.ParseConditional();
        parser.SkipSpace();
        // Parsing stops at the first thing that cannot continue the expression, so leftover text
        // must be refused here; a b would otherwise pass as just a.
        if (parser.position < text.Length)
        {
            throw new ExpressionSyntaxException(parser.position, "Unexpected '" + text[parser.position] + "'");
        }
        return (expression, parser.identifiers);
    }

    /// <summary>
    /// Both branches are full conditionals, so a ? b : c ? d : e groups as a ? b : (c ? d : e). The
    /// level is held while they are parsed, so a long chain of ?: counts as nesting.
    /// </summary>
    private RuleExpression ParseConditional()
    {
        Enter();
        var condition = ParseBinary(0);
        if (TryTake("?"))
        {
            var whenTrue = ParseConditional();
            Expect(":");
            var whenFalse = ParseConditional();
            condition = new ConditionalExpression(condition.Offset, condition, whenTrue, whenFalse);
        }
        // An exception skips this, but it also ends the parse, and the next text gets a new
        // parser.
        nesting--;
        return condition;
    }

    /// <summary>
    /// Reads an operand from the next tighter level, then folds in operators of its own level. The
    /// right operand comes from level + 1 as well, which groups equal operators to the left: 10 - 4
    /// - 3 becomes (10 - 4) - 3, or 3.
    /// </summary>
    private RuleExpression ParseBinary(int level)
    {
        if (level == BinaryLevels.Length)
        {
            return ParseUnary();
        }
        var left = ParseBinary(level + 1);
        while (true)
        {
            string? op = PeekOperator(BinaryLevels[level]);
            if (op is null)
            {
                return left;
            }
            // PeekOperator has already skipped the space before the operator, so its length alone
            // moves the cursor past it.
            position += op.Length;
            CountNode();
            var right = ParseBinary(level + 1);
            left = op is "&&" or "||"
                ? new LogicalExpression(left.Offset, op == "&&", left, right)
                : new BinaryExpression(left.Offset, op, left, right);
        }
    }

    /// <summary>
    /// Binds tighter than the binary operators and looser than postfix, so !a.b == c means (!(a.b))
    /// == c.
    /// </summary>
    private RuleExpression ParseUnary()
    {
        SkipSpace();
        int start = position;
        if (PeekOperator(["!"]) is not null && !At("!="))
        {
            position++;
            // A run such as !!!!a recurses without passing through ParseConditional, so it needs a
            // level of its own for the nesting limit to hold.
            Enter();
            var operand = ParseUnary();
            nesting--;
            return new UnaryExpression(start, "!", operand);
        }
        if (At("-"))
        {
            position++;
            Enter();
            var operand = ParseUnary();
            nesting--;
            return new UnaryExpression(start, "-", operand);
        }
        return ParsePostfix(ParsePrimary());
    }

    /// <summary>
    /// Wraps the target from the inside out: a.b[c] becomes an index on the member a.b. These nodes
    /// take the offset of their dot or bracket, so the member in auth.uid has offset 4.
    /// </summary>
    private RuleExpression ParsePostfix(RuleExpression target)
    {
        while (true)
        {
            SkipSpace();
            int start = position;
            // Chains deepen the tree without nesting, so each turn is counted, including the last
            // one, which only finds the end of the chain.
            CountNode();
            if (TryTake("."))
            {
                SkipSpace();
                string name = ReadIdentifier() ?? throw new ExpressionSyntaxException(position, "Expected a name after '.'");
                var member = new MemberExpression(start, target, name);
                SkipSpace();
                if (TryTake("("))
                {
                    target = new CallExpression(start, member, ParseList(")"));
                }
                else
                {
                    target = member;
                }
            }
            else if (TryTake("["))
            {
                var index = ParseConditional();
                Expect("]");
                target = new IndexExpression(start, target, index);
            }
            else if (At("("))
            {
                // Reached for f(x) and (a.b)(x), since a call needs a dot and a name directly
                // before its parenthesis.
                throw new ExpressionSyntaxException(position, "Only methods can be called");
            }
            else
            {
                return target;
            }
        }
    }

    /// <summary>
    /// The caller has already taken the opening bracket. The empty list is settled first, because
    /// after a comma another item is required: [1,] fails on the bracket.
    /// </summary>
    private RuleExpression[] ParseList(string close)
    {
        var items = new List<RuleExpression>();
        SkipSpace();
        if (TryTake(close))
        {
            return [.. items];
        }
        do
        {
            items.Add(ParseConditional());
        }
        while (TryTake(","));
        Expect(close);
        return [.. items];
    }

    private RuleExpression ParsePrimary()
    {
        CountNode();
        SkipSpace();
        int start = position;
        if (position >= text.Length)
        {
            throw new ExpressionSyntaxException(position, "Unexpected end of expression");
        }
        char c = text[position];
        if (c == '(')
        {
            position++;
            var inner = ParseConditional();
            Expect(")");
            // Parentheses leave no node, so the result keeps the offset of what is inside them.
            return inner;
        }
        if (c == '[')
        {
            position++;
            // An array takes this level plus the one each item's ParseConditional enters, so
            // arrays reach the limit at about half the depth of parentheses.
            Enter();
            var items = ParseList("]");
            nesting--;
            return new ArrayExpression(start, items);
        }
        if (c is '"' or '\'')
        {
            return new LiteralExpression(start, ReadString(c));
        }
        // An operand is expected here, so the slash opens a regular expression; a slash after an
        // operand is taken by ParseBinary as division.
        if (c == '/')
        {
            return new LiteralExpression(start, ReadRegex());
        }
        if (char.IsAsciiDigit(c))
        {
            return new LiteralExpression(start, ReadNumber());
        }
        string? name = ReadIdentifier();
        switch (name)
        {
            case null:
                throw new ExpressionSyntaxException(position, "Unexpected '" + c + "'");
            case "true":
                return new LiteralExpression(start, true);
            case "false":
                return new LiteralExpression(start, false);
            case "null":
                return new LiteralExpression(start, null);
            default:
                identifiers.Add((name, start));
                return new IdentifierExpression(start, name);
        }
    }

    private string ReadString(char quote)
    {
        int start = position++;
        var builder = new StringBuilder();
        while (position < text.Length && text[position] != quote)
        {
            char c = text[position++];
            if (c == '\\' && position < text.Length)
            {
                char escaped = text[position++];
                builder.Append(escaped switch
                {
                    'n' => '\n',
                    't' => '\t',
                    'r' => '\r',
                    _ => escaped,
                });
            }
            else
            {
                builder.Append(c);
            }
        }
        if (position >= text.Length)
        {
            throw new ExpressionSyntaxException(start, "Unterminated string");
        }
        position++;
        return builder.ToString();
    }

    private RuleRegex ReadRegex()
    {
        int start = position++;
        var pattern = new StringBuilder();
        // A slash inside a character class belongs to the pattern, so /[/]/ has the pattern [/].
        bool inClass = false;
        while (position < text.Length && (text[position] != '/' || inClass))
        {
            char c = text[position++];
            pattern.Append(c);
            if (c == '\\' && position < text.Length)
            {
                // The escape keeps its backslash for Regex. Taking both characters at once stops
                // \/ from ending the pattern and \] from ending the class.
                pattern.Append(text[position++]);
            }
            else if (c == '[')
            {
                inClass = true;
            }
            else if (c == ']')
            {
                inClass = false;
            }
        }
        if (position >= text.Length)
        {
            throw new ExpressionSyntaxException(start, "Unterminated regular expression");
        }
        position++;
        var options = RegexOptions.NonBacktracking | RegexOptions.CultureInvariant;
        while (position < text.Length && char.IsAsciiLetter(text[position]))
        {
            if (text[position] != 'i')
            {
                throw new ExpressionSyntaxException(position, "Only the 'i' flag is supported");
            }
            options |= RegexOptions.IgnoreCase;
            position++;
        }
        // Malformed patterns raise ArgumentException, and constructs NonBacktracking cannot run,
        // such as backreferences, raise NotSupportedException. Both surface while the rule is
        // parsed, not when it is evaluated.
        try
        {
            // Non-backtracking: matching is linear in the input whatever the pattern, so no value can stall a rule.
            return new RuleRegex(new Regex(pattern.ToString(), options));
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException)
        {
            throw new ExpressionSyntaxException(start, "Invalid regular expression: " + ex.Message);
        }
    }

    /// <summary>
    /// Takes digits and dots greedily and leaves the check to TryParse, so 1.2.3 is refused whole.
    /// A sign is never part of the number: -5 is a unary minus on 5.
    /// </summary>
    private double ReadNumber()
    {
        int start = position;
        while (position < text.Length && (char.IsAsciiDigit(text[position]) || text[position] == '.'))
        {
            position++;
        }
        if (!double.TryParse(text.AsSpan(start, position - start), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double value))
        {
            throw new ExpressionSyntaxException(start, "Invalid number");
        }
        return value;
    }

    /// <summary>
    /// Returns null without moving the cursor when no name starts here; a digit may follow but not
    /// lead.
    /// </summary>
    private string? ReadIdentifier()
    {
        int start = position;
        while (position < text.Length && (char.IsAsciiLetterOrDigit(text[position]) || text[position] is '_' or '$')
            && (position > start || !char.IsAsciiDigit(text[position])))
        {
            position++;
        }
        return position == start ? null : text[start..position];
    }

    /// <summary>
    /// The first token matching at the cursor decides, even if it is no candidate: before &lt;=,
    /// the candidate &lt; gives null. Leading space is consumed either way, the operator is not.
    /// </summary>
    private string? PeekOperator(string[] candidates)
    {
        SkipSpace();
        foreach (var punctuation in Punctuation)
        {
            if (At(punctuation))
            {
                return Array.IndexOf(candidates, punctuation) >= 0 ? punctuation : null;
            }
        }
        return null;
    }

    /// <summary>
    /// Near the end of the text the compared part is shorter than the token and so unequal, which
    /// spares callers a length check.
    /// </summary>
    private bool At(string token) => string.CompareOrdinal(text, position, token, 0, token.Length) == 0;

    private bool TryTake(string token)
    {
        SkipSpace();
        if (!At(token))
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
            throw new ExpressionSyntaxException(position, "Expected '" + token + "'");
        }
    }

    private void SkipSpace()
    {
        while (position < text.Length && char.IsWhiteSpace(text[position]))
        {
            position++;
        }
    }

    /// <summary>
    /// A plain name costs two, in ParsePrimary and ParsePostfix, and a binary operator one, so a +
    /// a costs five.
    /// </summary>
    private void CountNode()
    {
        if (++nodes > MaxNodes)
        {
            throw new ExpressionSyntaxException(position, "Expression longer than " + MaxNodes + " terms");
        }
    }

    /// <summary>
    /// The caller must lower nesting again once its part is parsed, or siblings would add up as if
    /// they were nested.
    /// </summary>
    private void Enter()
    {
        if (++nesting > MaxNesting)
        {
            throw new ExpressionSyntaxException(position, "Expression nested more than " + MaxNesting + " deep");
        }
    }
}
