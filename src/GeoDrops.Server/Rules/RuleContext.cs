namespace GeoDrops.Server.Rules;

/// <summary>
/// The variables one rule sees, and the budget of the whole operation it belongs to. Wildcard captures are a chain
/// shared by every rule below the wildcard.
/// </summary>
internal sealed class RuleContext
{
    private readonly RuleBudget budget;
    private readonly IReadOnlyDictionary<string, object?> variables;

    public RuleContext(RuleBudget budget, IReadOnlyDictionary<string, object?> variables, RuleCaptures? captures)
    {
        this.budget = budget;
        this.variables = variables;
        Captures = captures;
    }

    public RuleCaptures? Captures { get; }

    public void Charge() => budget.Charge();

    public object? Lookup(string name)
    {
        for (var capture = Captures; capture is not null; capture = capture.Next)
        {
            if (string.Equals(capture.Name, name, StringComparison.Ordinal))
            {
                return capture.Value;
            }
        }
        return variables.TryGetValue(name, out var value) ? value : throw new RuleEvaluationException("unknown variable " + name);
    }
}

/// <summary>A wildcard's captured key ($name = value), linked to the captures above it.</summary>
internal sealed record RuleCaptures(string Name, string Value, RuleCaptures? Next);

/// <summary>Evaluation steps one operation may take; a rule tree cannot make one request cost more than this.</summary>
internal sealed class RuleBudget(int steps)
{
    private int left = steps;

    public void Charge()
    {
        if (--left < 0)
        {
            throw new RuleBudgetException();
        }
    }
}
