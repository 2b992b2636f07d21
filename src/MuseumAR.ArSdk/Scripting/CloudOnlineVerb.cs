namespace MuseumAR.ArSdk.Scripting;

/// <summary>cloud online: the map service works again.</summary>
public sealed class CloudOnlineVerb() : CloudSwitchVerb("cloud online", "the map service is back to normal", offline: false);
