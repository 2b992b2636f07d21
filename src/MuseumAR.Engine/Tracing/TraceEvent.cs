namespace MuseumAR.Engine.Tracing;

/// <summary>
/// One kind of trace line: derive a sealed record per type of line, name its type with
/// <see cref="TraceTypeAttribute"/>, and declare its members as the record's properties in the order
/// the line writes them (each property's name in camel case is the member's). The trace writer
/// serializes every event the same way; a layer reports its own through <see cref="RunEvents"/>.
/// </summary>
public abstract record TraceEvent;
