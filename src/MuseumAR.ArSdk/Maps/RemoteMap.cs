namespace MuseumAR.ArSdk.Maps;

/// <summary>A map as the HTTP map service lists it.</summary>
public sealed record RemoteMap(string Id, string Name, int Points, long Size, DateTimeOffset Created);
