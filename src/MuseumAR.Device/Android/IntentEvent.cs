using MuseumAR.Engine.Tracing;

namespace MuseumAR.Device.Android;

/// <summary>An Android intent was started: its action, MIME type, extras (as text) and, through a chooser, the chooser's title.</summary>
[TraceType("intent")]
public sealed record IntentEvent(string? Action, string? Mime, IReadOnlyDictionary<string, string?> Extras, string? ChooserTitle) : TraceEvent;
