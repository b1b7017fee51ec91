/*
 * Computes operators and member reads on operands that have already been evaluated. Binary first
 * settles equality, joining to a string and ordering, each with its own type rules, and treats
 * what remains as arithmetic on two doubles. Numbers are therefore expected as double everywhere,
 * and a boxed int or long would be refused. The methods hold no state and report failure by
 * throwing RuleEvaluationException.
 */
using System.Globalization;

namespace GeoDrops.Server.Rules;

/// <summary>
/// Operators and member access of the rules language. There is no type coercion: values of different types are never
/// equal, and an operator given the wrong types makes the rule fail rather than guess.
/// </summary>
internal static class RuleOperations
{
    /// <summary>
    /// A name missing from a map reads as null, but reading a member of that null throws. So
    /// auth.token.x fails when token is absent, while auth.token alone does not.
    /// </summary>
    public static object? Member(object? target, string name) => target switch
    {
        RuleMap map => map.Get(name),
        string text when name == "length" => (double)text.Length,
        null => throw new RuleEvaluationException("cannot read '" + name + "' of null"),
        _ => throw new RuleEvaluationException("no member '" + name + "' here"),
    };

    public static object? Binary(string op, object? left, object? right)
    {
        switch (op)
        {
            case "==" or "===":
                return AreEqual(left, right);
            case "!=" or "!==":
                return !AreEqual(left, right);
            // One string operand is enough: "n" + 3 gives "n3". With two numbers the guard fails
            // and the sum is taken further down.
            case "+" when left is string || right is string:
                return Text(left) + Text(right);
            case "<" or "<=" or ">" or ">=":
                int order = (left, right) switch
                {
                    (double a, double b) => a.CompareTo(b),
                    (string a, string b) => string.CompareOrdinal(a, b),
                    _ => throw new RuleEvaluationException(op + " needs two numbers or two strings"),
                };
                return op switch
                {
                    "<" => order < 0,
                    "<=" => order <= 0,
                    ">" => order > 0,
                    _ => order >= 0,
                };
        }
        if (left is not double x || right is not double y)
        {
            throw new RuleEvaluationException(op + " needs numbers");
        }
        return op switch
        {
            "+" => x + y,
            "-" => x - y,
            "*" => x * y,
            "/" => y == 0 ? throw new RuleEvaluationException("division by zero") : x / y,
            "%" => y == 0 ? throw new RuleEvaluationException("division by zero") : x % y,
            _ => throw new RuleEvaluationException("unknown operator " + op),
        };
    }

    private static string Text(object? value) => value switch
    {
        string s => s,
        double d => d.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        _ => throw new RuleEvaluationException("+ cannot join this value to a string"),
    };

    /// <summary>
    /// The order of the arms matters. The null arms come first so that a snapshot or map can be
    /// tested against null; the IsComparable arm is reached only by two plain values of different
    /// types, so 1 == "1" is false.
    /// </summary>
    private static bool AreEqual(object? left, object? right) => (left, right) switch
    {
        (null, null) => true,
        // Anything may be compared with null (auth != null); only values are compared with each other.
        (null, _) or (_, null) => false,
        (string a, string b) => string.Equals(a, b, StringComparison.Ordinal),
        (double a, double b) => a == b,
        (bool a, bool b) => a == b,
        _ when IsComparable(left) && IsComparable(right) => false,
        _ => throw Uncomparable(),
    };

    private static bool IsComparable(object? value) => value is null or string or double or bool;

    private static RuleEvaluationException Uncomparable() => new("objects and snapshots cannot be compared");
}
