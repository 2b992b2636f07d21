namespace MuseumAR.MapService.Tests;

/// <summary>A map as a client reads the API's JSON.</summary>
public sealed record MapJsonView(string Id, string Name, int Points, long Size, DateTimeOffset Created, int Version, bool Preview, string? Sha256 = null);

/// <summary>A problem answer as a client reads it.</summary>
public sealed record ProblemView(string Title, int Status);

/// <summary>A change as a client reads the API's JSON.</summary>
public sealed record ChangeView(long Seq, string Id, bool Deleted, MapJsonView? Map);
