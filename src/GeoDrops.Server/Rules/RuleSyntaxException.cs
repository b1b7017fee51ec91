namespace GeoDrops.Server.Rules;

/// <summary>A rules document that cannot be used, with the line and column (both from 1) where the fault was found.</summary>
internal sealed class RuleSyntaxException : Exception
{
    public RuleSyntaxException(int line, int column, string reason)
        : base($"Line {line}, column {column}: {reason}")
    {
        Line = line;
        Column = column;
        Reason = reason;
    }

    public int Line { get; }

    public int Column { get; }

    public string Reason { get; }
}

/// <summary>A fault found inside one expression, at a character offset of its text; the document reader adds the line.</summary>
internal sealed class ExpressionSyntaxException(int offset, string reason) : Exception(reason)
{
    public int Offset { get; } = offset;
}

/// <summary>
/// A rule that cannot be evaluated (a member of null, a method on the wrong type, an unbound variable): the hosted
/// service counts such a rule as false, and so do we.
/// </summary>
internal sealed class RuleEvaluationException(string reason) : Exception(reason);

/// <summary>One operation used up its evaluation budget; it is denied as a whole.</summary>
internal sealed class RuleBudgetException() : Exception("The rules took too long to evaluate.");
