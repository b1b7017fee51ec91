/*
 * Holds the tree that ExpressionParser builds and RuleEvaluator runs, one node class per kind of
 * syntax. Evaluate on the root charges a step and calls the node's EvaluateCore, which evaluates
 * its children the same way and combines their values, leaving member access, binary operators and
 * method calls to RuleOperations and RuleMethods. Nodes keep no state between evaluations; what
 * varies comes in through the RuleContext. Operands of the wrong type raise
 * RuleEvaluationException, which RuleEvaluator turns into a rule that is false.
 */
namespace GeoDrops.Server.Rules;

/// <summary>A parsed rule expression. Evaluation charges the context's budget per node, so no rule runs unbounded.</summary>
internal abstract class RuleExpression
{
    protected RuleExpression(int offset)
    {
        Offset = offset;
    }

    /// <summary>Where the expression starts in its rule's text.</summary>
    public int Offset { get; }

    /// <summary>
    /// Children must be evaluated through this method and not EvaluateCore, or their steps go
    /// uncharged. Evaluating 1 + 2 costs three steps, one for the operator and one for each
    /// literal.
    /// </summary>
    public object? Evaluate(RuleContext context)
    {
        context.Charge();
        return EvaluateCore(context);
    }

    protected abstract object? EvaluateCore(RuleContext context);
}

internal sealed class LiteralExpression(int offset, object? value) : RuleExpression(offset)
{
    public object? Value { get; } = value;

    /// <summary>
    /// The same instance is returned on each evaluation, so a regular expression is built once, at
    /// parse time.
    /// </summary>
    protected override object? EvaluateCore(RuleContext context) => Value;
}

internal sealed class IdentifierExpression(int offset, string name) : RuleExpression(offset)
{
    public string Name { get; } = name;

    /// <summary>
    /// Captures are searched before the variables, starting with the innermost; a name found in
    /// neither raises RuleEvaluationException.
    /// </summary>
    protected override object? EvaluateCore(RuleContext context) => context.Lookup(Name);
}

internal sealed class MemberExpression(int offset, RuleExpression target, string name) : RuleExpression(offset)
{
    public RuleExpression Target { get; } = target;

    public string Name { get; } = name;

    protected override object? EvaluateCore(RuleContext context) => RuleOperations.Member(Target.Evaluate(context), Name);
}

internal sealed class IndexExpression(int offset, RuleExpression target, RuleExpression index) : RuleExpression(offset)
{
    /// <summary>
    /// There is no conversion, so a number or null as the index fails the rule.
    /// </summary>
    protected override object? EvaluateCore(RuleContext context)
        => RuleOperations.Member(target.Evaluate(context), index.Evaluate(context) as string ?? throw new RuleEvaluationException("an index must be a string"));
}

internal sealed class CallExpression(int offset, MemberExpression method, RuleExpression[] arguments) : RuleExpression(offset)
{
    protected override object? EvaluateCore(RuleContext context)
    {
        // The member node itself is never evaluated: its target and name are read directly, so
        // a.b(c) costs three steps, for the call, a and c. Arguments are all evaluated, left to
        // right, before the method is invoked.
        var target = method.Target.Evaluate(context);
        var values = new object?[arguments.Length];
        for (int i = 0; i < arguments.Length; i++)
        {
            values[i] = arguments[i].Evaluate(context);
        }
        return RuleMethods.Invoke(target, method.Name, values, context);
    }
}

internal sealed class ArrayExpression(int offset, RuleExpression[] items) : RuleExpression(offset)
{
    protected override object? EvaluateCore(RuleContext context)
    {
        var values = new object?[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            values[i] = items[i].Evaluate(context);
        }
        return values;
    }
}

internal sealed class UnaryExpression(int offset, string op, RuleExpression operand) : RuleExpression(offset)
{
    protected override object? EvaluateCore(RuleContext context)
    {
        var value = operand.Evaluate(context);
        // Nothing is coerced: !auth with a null auth throws instead of giving true. Whatever is
        // not "!" is treated as minus, so a further operator needs its own arm.
        return op switch
        {
            "!" => value is bool b ? !b : throw new RuleEvaluationException("! needs a boolean"),
            _ => value is double d ? -d : throw new RuleEvaluationException("- needs a number"),
        };
    }
}

internal sealed class LogicalExpression(int offset, bool isAnd, RuleExpression left, RuleExpression right) : RuleExpression(offset)
{
    protected override object? EvaluateCore(RuleContext context)
    {
        if (left.Evaluate(context) is not bool first)
        {
            throw new RuleEvaluationException((isAnd ? "&&" : "||") + " needs booleans");
        }
        // The left side settles the result here, and the right side is neither charged nor able to
        // fail. With a null auth, auth != null && auth.uid == 'x' stops before it touches
        // auth.uid.
        if (isAnd ? !first : first)
        {
            return first;
        }
        return right.Evaluate(context) is bool second ? second : throw new RuleEvaluationException((isAnd ? "&&" : "||") + " needs booleans");
    }
}

internal sealed class BinaryExpression(int offset, string op, RuleExpression left, RuleExpression right) : RuleExpression(offset)
{
    /// <summary>
    /// Both sides are evaluated before the operator is looked at, which is why &amp;&amp; and ||
    /// have a node of their own.
    /// </summary>
    protected override object? EvaluateCore(RuleContext context)
        => RuleOperations.Binary(op, left.Evaluate(context), right.Evaluate(context));
}

internal sealed class ConditionalExpression(int offset, RuleExpression condition, RuleExpression whenTrue, RuleExpression whenFalse) : RuleExpression(offset)
{
    /// <summary>
    /// Only the chosen branch runs, so the other may hold an expression that would fail for this
    /// data.
    /// </summary>
    protected override object? EvaluateCore(RuleContext context)
        => condition.Evaluate(context) is bool b
            ? (b ? whenTrue : whenFalse).Evaluate(context)
            : throw new RuleEvaluationException("?: needs a boolean condition");
}
