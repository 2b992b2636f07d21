using MuseumAR.Engine.Automation;
using MuseumAR.Engine.Automation.Parsing;

namespace MuseumAR.ArSdk.Scripting;

/// <summary>A verb that switches the map service off or back on: "cloud offline", "cloud online".</summary>
public abstract class CloudSwitchVerb : CloudVerb<CloudSwitchVerb.Args>
{
    /// <summary>No arguments.</summary>
    public sealed record Args;

    /// <summary>True when the verb takes the service offline.</summary>
    protected abstract bool Offline { get; }

    /// <inheritdoc />
    public override string Usage => Name;

    /// <inheritdoc />
    public override string Format(Args args) => Name;

    /// <inheritdoc />
    protected override Args Parse(ArgReader args) => new();

    /// <inheritdoc />
    protected override void Run(ScriptContext run, Args args) => HallScripting.Sdk(run).Network.Offline = Offline;
}
