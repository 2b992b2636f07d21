using MuseumAR.Automation.Events;
using MuseumAR.Automation.Parsing;

namespace MuseumAR.Automation.Verbs;

/// <summary>snapshot TARGET: writes the object's state to the trace, one member per registered snapshot member.</summary>
public sealed class SnapshotVerb() : ScriptVerb<SnapshotVerb.Args>("snapshot", "snapshot TARGET", "writes TARGET's state to the trace")
{
    /// <summary>The object whose state goes to the trace.</summary>
    public sealed record Args(TargetRef Of);

    /// <inheritdoc />
    public override string Format(Args args) => ScriptText.Line(Name, ScriptText.Word(args.Of.Text));

    /// <inheritdoc />
    protected override Args Parse(ArgReader args) => new(args.Target());

    /// <inheritdoc />
    protected override void Run(ScriptContext run, Args args)
    {
        var obj = run.Require(args.Of);
        var state = new List<KeyValuePair<string, object?>>();
        foreach (var member in run.Registry.SnapshotMembers)
            if (member.Read(run.Runtime, obj) is { } value) state.Add(new(member.Name, value));
        run.Trace(new SnapshotEvent(obj.Path, state));
    }
}
