namespace MuseumAR.Engine.Logging;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    /// <summary>Detail for whoever looks into a problem: what native libraries said, for one. Kept in the log, never traced or echoed unless asked.</summary>
    Debug,
    /// <summary>Progress and facts.</summary>
    Info,
    /// <summary>Something unexpected that the program works around.</summary>
    Warning,
    /// <summary>A failure.</summary>
    Error,
}
