namespace MuseumAR.ArSdk.Maps;

/// <summary>A map the HTTP map service hosted, renamed or deleted after a change number: its change's number and the map as that change left it (null when deleted).</summary>
public sealed record MapChange(long Seq, string Id, RemoteMap? Map)
{
    /// <summary>True when the change deleted the map.</summary>
    public bool Deleted => Map is null;
}
