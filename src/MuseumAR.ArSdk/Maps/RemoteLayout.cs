namespace MuseumAR.ArSdk.Maps;

/// <summary>A map's layout on the HTTP map service: its version and the props as the app's records write them (JSON).</summary>
public sealed record RemoteLayout(long Version, string PropsJson);
