namespace MuseumAR.ArSdk.Maps;

/// <summary>The identity of a map on the map service: the identifier the service gave it (ID) and the name it was hosted under.</summary>
public sealed record MapInfo(string ID, string Name);
