/*
 * Walks the tree of match blocks depth first, carrying the position reached in the object's path
 * and the names captured so far. Allows consumes a block's pattern, asks its allow statements if
 * the path is used up, then tries the nested blocks from the same position. The first true
 * condition ends the search; with none, the answer is no. One budget is shared by the whole walk,
 * so its exhaustion denies the request whichever block spent it.
 */
namespace GeoDrops.Server.Rules;

/// <summary>
/// Decides one file store request: every <c>match</c> block whose whole path matches the object is asked, and the
/// request is allowed when any of their <c>allow</c> statements for its method is true. <c>read</c> covers get and
/// list, <c>write</c> covers create, update and delete.
/// </summary>
internal static class StorageRuleEvaluator
{
    public static bool IsAllowed(StorageMatch root, string method, string bucket, string objectPath, RuleMap? auth,
        RuleMap? resource, RuleMap? requestResource, long now)
    {
        // The path is laid out as patterns spell it: object "drops/7.jpg" in bucket "x" becomes b,
        // x, o, drops, 7.jpg. Empty parts are dropped, while request.path keeps the text as passed
        // in.
        string[] segments = ["b", bucket, "o", .. objectPath.Split('/', StringSplitOptions.RemoveEmptyEntries)];
        var variables = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["request"] = new RuleMap(new Dictionary<string, object?>(StringComparer.Ordinal)
            {
                ["auth"] = auth,
                ["resource"] = requestResource,
                ["time"] = (double)now,
                ["path"] = objectPath,
                ["method"] = method,
            }),
            ["resource"] = resource,
        };
        var budget = new RuleBudget(RuleEvaluator.StepBudget);
        try
        {
            foreach (var block in root.Children)
            {
                if (Allows(block, segments, 0, null, method, variables, budget))
                {
                    return true;
                }
            }
            return false;
        }
        catch (RuleBudgetException)
        {
            // Denies even if blocks not yet visited would have allowed the request.
            return false;
        }
    }

    /// <summary>
    /// The index and captures are passed by value, so what one block consumes or captures is not
    /// seen by its siblings.
    /// </summary>
    private static bool Allows(StorageMatch block, string[] segments, int index, RuleCaptures? captures, string method,
        Dictionary<string, object?> variables, RuleBudget budget)
    {
        // Charged for each block visited, matching or not, so a large tree uses up budget even
        // without conditions.
        budget.Charge();
        foreach (var segment in block.Pattern)
        {
            if (segment.Rest)
            {
                // Takes all remaining segments joined by slashes. With none left it still matches
                // and captures an empty string; anything after it in the same pattern is not
                // examined.
                captures = new RuleCaptures(segment.Name!, string.Join('/', segments[index..]), captures);
                index = segments.Length;
                break;
            }
            if (index >= segments.Length)
            {
                return false;
            }
            if (segment.Literal is { } literal)
            {
                if (!string.Equals(literal, segments[index], StringComparison.Ordinal))
                {
                    return false;
                }
            }
            else
            {
                captures = new RuleCaptures(segment.Name!, segments[index], captures);
            }
            index++;
        }
        // A block that matches only the start of the path grants nothing itself, but its children
        // go on from here: /b/{bucket}/o stops at index 3, and a nested /drops/{id} uses up the
        // other two segments of b, x, o, drops, 7.
        if (index == segments.Length)
        {
            foreach (var allow in block.Allows)
            {
                if (Covers(allow.Methods, method) && IsTrue(allow.Condition, new RuleContext(budget, variables, captures)))
                {
                    return true;
                }
            }
        }
        foreach (var child in block.Children)
        {
            if (Allows(child, segments, index, captures, method, variables, budget))
            {
                return true;
            }
        }
        return false;
    }

    private static bool Covers(string[] methods, string method)
    {
        foreach (var named in methods)
        {
            // The shorthand works one way: a statement for read covers a get, but one for get does
            // not cover list.
            if (named == method
                || named == "read" && method is "get" or "list"
                || named == "write" && method is "create" or "update" or "delete")
            {
                return true;
            }
        }
        return false;
    }

    private static bool IsTrue(RuleExpression condition, RuleContext context)
    {
        try
        {
            // Only the boolean true grants; a non-empty string or a number does not. A failed
            // evaluation spoils just this condition, whereas RuleBudgetException is not caught
            // here and ends the whole walk in IsAllowed.
            return condition.Evaluate(context) is true;
        }
        catch (RuleEvaluationException)
        {
            return false;
        }
    }
}
