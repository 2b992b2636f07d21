namespace MuseumAR.ArSdk.Scripting;

/// <summary>cloud offline: the map service refuses everything until cloud online.</summary>
public sealed class CloudOfflineVerb : CloudSwitchVerb
{
    /// <inheritdoc />
    public override string Name => "cloud offline";

    /// <inheritdoc />
    public override string Summary => "the map service refuses everything";

    /// <inheritdoc />
    protected override bool Offline => true;
}
