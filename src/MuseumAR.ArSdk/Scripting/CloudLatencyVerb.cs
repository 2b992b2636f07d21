using MuseumAR.Automation;
using MuseumAR.Automation.Parsing;

namespace MuseumAR.ArSdk.Scripting;

/// <summary>cloud latency S: the map service (and the simulated web) answer after S seconds of game time.</summary>
public sealed class CloudLatencyVerb() : CloudVerb<CloudLatencyVerb.Args>("cloud latency", "cloud latency S", "the map service answers after S seconds")
{
    /// <summary>The answer time in seconds.</summary>
    public sealed record Args(double Seconds);

    /// <inheritdoc />
    public override string Format(Args args) => ScriptText.Line(Name, ScriptText.Number(args.Seconds));

    /// <inheritdoc />
    protected override Args Parse(ArgReader args) => new(args.NonNegative("S"));

    /// <inheritdoc />
    protected override void Run(ScriptContext run, Args args) => HallScripting.Sdk(run).Network.LatencySeconds = Math.Max(0, (float)args.Seconds);
}
