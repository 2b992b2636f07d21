namespace MuseumAR.Engine.Logging;

/// <summary>One line of the engine log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text);
