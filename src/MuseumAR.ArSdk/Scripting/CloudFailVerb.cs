using MuseumAR.Automation;
using MuseumAR.Automation.Parsing;

namespace MuseumAR.ArSdk.Scripting;

/// <summary>cloud fail N: the map service fails the next N requests.</summary>
public sealed class CloudFailVerb() : CloudVerb<CloudFailVerb.Args>("cloud fail", "cloud fail N", "the map service fails the next N requests")
{
    /// <summary>How many requests fail.</summary>
    public sealed record Args(int Count);

    /// <inheritdoc />
    public override string Format(Args args) => ScriptText.Line(Name, ScriptText.Number(args.Count));

    /// <inheritdoc />
    protected override Args Parse(ArgReader args) => new(args.Int("N", min: 0));

    /// <inheritdoc />
    protected override void Run(ScriptContext run, Args args) => HallScripting.Sdk(run).Network.FailNext(args.Count);
}
