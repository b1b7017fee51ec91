using GeoDrops.Server.Database;

namespace GeoDrops.Server.Rules;

/// <summary>
/// Decides reads and writes against one rules tree as the hosted database does. Reads and writes are granted by the
/// first true <c>.read</c>/<c>.write</c> on the way from the root to the location, so a grant cascades and nothing
/// deeper revokes it; rules below the location are never asked. A write must also pass every <c>.validate</c> on
/// its way and in the new data at and below it, except where the new data is null (deletes are not validated). A
/// rule that fails to evaluate counts as false; an operation that uses up its budget is denied as a whole.
/// </summary>
internal static class RuleEvaluator
{
    /// <summary>Evaluation steps one operation may take, whatever the rules and the data.</summary>
    public const int StepBudget = 1_000_000;

    public static bool CanRead(RuleNode rules, RuleMap? auth, DataNode? root, IReadOnlyList<string> path, RuleQuery query, long now)
    {
        var budget = new RuleBudget(StepBudget);
        var variables = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["auth"] = auth,
            ["now"] = (double)now,
            ["root"] = new RuleSnapshot(root, []),
            ["query"] = query.ToValue(),
        };
        try
        {
            RuleNode? node = rules;
            RuleCaptures? captures = null;
            for (int level = 0; node is not null; level++)
            {
                if (node.Read is { } read)
                {
                    variables["data"] = new RuleSnapshot(root, Prefix(path, level));
                    if (IsTrue(read, new RuleContext(budget, variables, captures)))
                    {
                        return true;
                    }
                }
                if (level == path.Count)
                {
                    break;
                }
                node = node.ChildFor(path[level], ref captures);
            }
            return false;
        }
        catch (RuleBudgetException)
        {
            return false;
        }
    }

    /// <summary>
    /// One write or a multi-path update: every location is checked against the tree with all of them applied, and
    /// all must pass. The new tree shares every untouched node with the old one, so nothing is copied.
    /// </summary>
    public static bool CanWrite(RuleNode rules, RuleMap? auth, DataNode? root, IReadOnlyList<(string[] Path, DataNode? Value)> writes, long now)
    {
        var newRoot = root;
        foreach (var (path, value) in writes)
        {
            newRoot = DataTree.SetAt(newRoot, path, value);
        }
        var budget = new RuleBudget(StepBudget);
        var variables = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["auth"] = auth,
            ["now"] = (double)now,
            ["root"] = new RuleSnapshot(root, []),
        };
        try
        {
            foreach (var (path, _) in writes)
            {
                if (!CanWriteOne(rules, variables, budget, root, newRoot, path))
                {
                    return false;
                }
            }
            return true;
        }
        catch (RuleBudgetException)
        {
            return false;
        }
    }

    private static bool CanWriteOne(RuleNode rules, Dictionary<string, object?> variables, RuleBudget budget, DataNode? root, DataNode? newRoot, string[] path)
    {
        bool granted = false;
        RuleNode? node = rules;
        RuleCaptures? captures = null;
        int level = 0;
        for (; node is not null; level++)
        {
            var prefix = Prefix(path, level);
            if (!granted && node.Write is { } write)
            {
                variables["data"] = new RuleSnapshot(root, prefix);
                variables["newData"] = new RuleSnapshot(newRoot, prefix);
                granted = IsTrue(write, new RuleContext(budget, variables, captures));
            }
            if (level == path.Length)
            {
                break;
            }
            if (node.Validate is { } validate && !Validates(validate, variables, budget, root, newRoot, prefix, captures))
            {
                return false;
            }
            node = node.ChildFor(path[level], ref captures);
        }
        if (!granted)
        {
            return false;
        }
        // The location itself and everything written below it that has rules of its own.
        return node is null || ValidateSubtree(node, variables, budget, root, newRoot, path, captures);
    }

    private static bool ValidateSubtree(RuleNode node, Dictionary<string, object?> variables, RuleBudget budget, DataNode? root, DataNode? newRoot,
        string[] path, RuleCaptures? captures)
    {
        budget.Charge();
        var newNode = DataTree.GetAt(newRoot, path);
        if (newNode is null)
        {
            return true;
        }
        if (node.Validate is { } validate && !Validates(validate, variables, budget, root, newRoot, path, captures))
        {
            return false;
        }
        if (!node.HasChildRules || newNode is not BranchNode branch)
        {
            return true;
        }
        if (node.Wildcard is null)
        {
            // Only the named children can have rules: no need to visit the others, however many there are.
            foreach (var (key, child) in node.Children)
            {
                if (branch.Children.ContainsKey(key) && !ValidateSubtree(child, variables, budget, root, newRoot, [.. path, key], captures))
                {
                    return false;
                }
            }
            return true;
        }
        foreach (var key in branch.Children.Keys)
        {
            var childCaptures = captures;
            var child = node.ChildFor(key, ref childCaptures);
            if (child is not null && !ValidateSubtree(child, variables, budget, root, newRoot, [.. path, key], childCaptures))
            {
                return false;
            }
        }
        return true;
    }

    private static bool Validates(RuleExpression validate, Dictionary<string, object?> variables, RuleBudget budget, DataNode? root, DataNode? newRoot,
        string[] path, RuleCaptures? captures)
    {
        var newData = new RuleSnapshot(newRoot, path);
        if (newData.Node is null)
        {
            return true;
        }
        variables["data"] = new RuleSnapshot(root, path);
        variables["newData"] = newData;
        return IsTrue(validate, new RuleContext(budget, variables, captures));
    }

    /// <summary>The rules node of a location and its captures, or null where no rules reach (for <c>.indexOn</c>).</summary>
    public static RuleNode? NodeAt(RuleNode rules, IReadOnlyList<string> path)
    {
        RuleNode? node = rules;
        RuleCaptures? captures = null;
        for (int i = 0; i < path.Count && node is not null; i++)
        {
            node = node.ChildFor(path[i], ref captures);
        }
        return node;
    }

    private static bool IsTrue(RuleExpression rule, RuleContext context)
    {
        try
        {
            return rule.Evaluate(context) is true;
        }
        catch (RuleEvaluationException)
        {
            return false;
        }
        catch (InsufficientExecutionStackException)
        {
            return false;
        }
    }

    private static string[] Prefix(IReadOnlyList<string> path, int count)
    {
        var prefix = new string[count];
        for (int i = 0; i < count; i++)
        {
            prefix[i] = path[i];
        }
        return prefix;
    }
}
