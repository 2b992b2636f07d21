using MuseumAR.Automation;
using MuseumAR.Automation.Parsing;

namespace MuseumAR.ArSdk.Scripting;

/// <summary>A verb that switches the map service off (<c>offline</c>) or back on: "cloud offline", "cloud online".</summary>
public abstract class CloudSwitchVerb(string name, string summary, bool offline) : CloudVerb<CloudSwitchVerb.Args>(name, name, summary)
{
    /// <summary>No arguments.</summary>
    public sealed record Args;

    /// <inheritdoc />
    public override string Format(Args args) => Name;

    /// <inheritdoc />
    protected override Args Parse(ArgReader args) => new();

    /// <inheritdoc />
    protected override void Run(ScriptContext run, Args args) => HallScripting.Sdk(run).Network.Offline = offline;
}
