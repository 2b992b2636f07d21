using MuseumAR.Engine.Tracing;

namespace MuseumAR.Automation.Events;

/// <summary>A script's snapshot: the object's full path and its state, one member per snapshot member of the script's registry.</summary>
[TraceType("snapshot")]
public sealed record SnapshotEvent(string Target, IReadOnlyList<KeyValuePair<string, object?>> State) : TraceEvent;
