namespace MuseumAR.ArSdk.Scripting;

/// <summary>cloud offline: the map service refuses everything until cloud online.</summary>
public sealed class CloudOfflineVerb() : CloudSwitchVerb("cloud offline", "the map service refuses everything", offline: true);
