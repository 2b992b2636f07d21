namespace MuseumAR.ArSdk.Maps;

/// <summary>
/// One page of the HTTP map service's list: its maps, the service's change sequence when it was read
/// (null from a service that names none), and the address of the next page (null on the last).
/// </summary>
public sealed record MapListPage(IReadOnlyList<RemoteMap> Maps, long? Sequence, string? Next);
