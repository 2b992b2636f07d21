using MuseumAR.Engine.Tracing;

namespace MuseumAR.Automation.Tests;

/// <summary>An event with a text holding a path and a map of texts, as a layer might report a request it sent.</summary>
[TraceType("send")]
public sealed record SendEvent(string Action, IReadOnlyDictionary<string, string?> Extras, string? Title) : TraceEvent;
