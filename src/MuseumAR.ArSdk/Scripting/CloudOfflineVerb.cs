using MuseumAR.Engine.Automation;

namespace MuseumAR.ArSdk.Scripting;

/// <summary>cloud offline: the map service refuses everything until cloud online.</summary>
public sealed class CloudOfflineVerb : CloudVerb<CloudOfflineVerb.Args>
{
    /// <summary>No arguments.</summary>
    public sealed record Args;

    /// <inheritdoc />
    public override string Name => "cloud offline";

    /// <inheritdoc />
    public override string Usage => "cloud offline";

    /// <inheritdoc />
    public override string Summary => "the map service refuses everything";

    /// <inheritdoc />
    public override string Format(Args args) => Name;

    /// <inheritdoc />
    protected override Args Parse(Engine.Automation.Parsing.ArgReader args) => new();

    /// <inheritdoc />
    protected override void Run(ScriptContext run, Args args) => HallScripting.Sdk(run).Network.Offline = true;
}
