using MuseumAR.Automation.Parsing;

namespace MuseumAR.Automation.Verbs;

/// <summary>set TARGET Component.Field VALUE: sets a setting (a public field or settable property) of a component.</summary>
public sealed class SetVerb() : ScriptVerb<SetVerb.Args>("set", "set TARGET Component.Field VALUE", "sets a setting (a public field) of a component on TARGET")
{
    /// <summary>The object, the setting and its new value (a string, double or bool).</summary>
    public sealed record Args(TargetRef On, MemberRef Setting, object Value);

    /// <inheritdoc />
    public override string Format(Args args) => ScriptText.Line(Name, ScriptText.Word(args.On.Text), args.Setting.ToString(), ScriptText.Value(args.Value));

    /// <inheritdoc />
    protected override Args Parse(ArgReader args) =>
        new(args.Target(), MemberRef.Parse(args, "Component.Field"), ScriptValue.Parse(args, "VALUE"));

    /// <inheritdoc />
    protected override void Run(ScriptContext run, Args args)
    {
        var obj = run.Require(args.On);
        MemberAccess.Set(MemberAccess.FindComponent(obj, args.Setting, run.Line), args.Setting, args.Value, run.Line);
    }
}
