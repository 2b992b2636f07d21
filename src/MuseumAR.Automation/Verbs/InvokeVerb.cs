using MuseumAR.Automation.Parsing;

namespace MuseumAR.Automation.Verbs;

/// <summary>invoke TARGET Component.Operation ARGS…: calls a public operation of a component, as a control bound to it would.</summary>
public sealed class InvokeVerb() : ScriptVerb<InvokeVerb.Args>("invoke", "invoke TARGET Component.Operation ARGS…", "calls a public operation of a component on TARGET, as a control bound to it in the scene would (strings, numbers, `true`, `false`)")
{
    /// <summary>The object, the operation and its arguments (strings, doubles and bools).</summary>
    public sealed record Args(TargetRef On, MemberRef Operation, IReadOnlyList<object> Arguments);

    /// <inheritdoc />
    public override string Format(Args args) =>
        ScriptText.Line([Name, ScriptText.Word(args.On.Text), args.Operation.ToString(), .. args.Arguments.Select(ScriptText.Value)]);

    /// <inheritdoc />
    protected override Args Parse(ArgReader args)
    {
        var on = args.Target();
        var operation = MemberRef.Parse(args, "Component.Operation");
        var values = new List<object>();
        while (!args.AtEnd) values.Add(ScriptValue.Parse(args, "an argument"));
        return new(on, operation, values);
    }

    /// <inheritdoc />
    protected override void Run(ScriptContext run, Args args)
    {
        var obj = run.Require(args.On);
        MemberAccess.Invoke(run.Runtime, MemberAccess.FindComponent(obj, args.Operation, run.Line), args.Operation, args.Arguments, run.Line);
    }
}
