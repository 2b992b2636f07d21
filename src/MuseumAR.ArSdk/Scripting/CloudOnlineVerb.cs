using MuseumAR.Engine.Automation;

namespace MuseumAR.ArSdk.Scripting;

/// <summary>cloud online: the map service works again.</summary>
public sealed class CloudOnlineVerb : CloudVerb<CloudOnlineVerb.Args>
{
    /// <summary>No arguments.</summary>
    public sealed record Args;

    /// <inheritdoc />
    public override string Name => "cloud online";

    /// <inheritdoc />
    public override string Usage => "cloud online";

    /// <inheritdoc />
    public override string Summary => "the map service is back to normal";

    /// <inheritdoc />
    public override string Format(Args args) => Name;

    /// <inheritdoc />
    protected override Args Parse(Engine.Automation.Parsing.ArgReader args) => new();

    /// <inheritdoc />
    protected override void Run(ScriptContext run, Args args) => HallScripting.Sdk(run).Network.Offline = false;
}
