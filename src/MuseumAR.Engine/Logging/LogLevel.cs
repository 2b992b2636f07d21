namespace MuseumAR.Engine.Logging;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    /// <summary>Progress and facts.</summary>
    Info,
    /// <summary>Something unexpected that the program works around.</summary>
    Warning,
    /// <summary>A failure.</summary>
    Error,
}
