namespace MuseumAR.ArSdk.Scripting;

/// <summary>cloud online: the map service works again.</summary>
public sealed class CloudOnlineVerb : CloudSwitchVerb
{
    /// <inheritdoc />
    public override string Name => "cloud online";

    /// <inheritdoc />
    public override string Summary => "the map service is back to normal";

    /// <inheritdoc />
    protected override bool Offline => false;
}
