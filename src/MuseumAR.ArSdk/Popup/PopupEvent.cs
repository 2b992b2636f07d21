using MuseumAR.Engine.Tracing;

namespace MuseumAR.ArSdk.Popup;

/// <summary>A message popup was asked for, with its text and seconds.</summary>
[TraceType("popup")]
public sealed record PopupEvent(string Text, float Seconds) : TraceEvent;
