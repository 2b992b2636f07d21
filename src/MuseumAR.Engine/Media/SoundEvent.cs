using MuseumAR.Engine.Tracing;

namespace MuseumAR.Engine.Media;

/// <summary>An audio source played a clip.</summary>
[TraceType("sound")]
public sealed record SoundEvent(string Clip) : TraceEvent;
