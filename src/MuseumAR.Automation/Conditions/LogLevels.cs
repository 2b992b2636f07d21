using MuseumAR.Automation.Parsing;
using MuseumAR.Engine.Logging;

namespace MuseumAR.Automation.Conditions;

/// <summary>The LEVEL words of the log conditions.</summary>
internal static class LogLevels
{
    public static LogLevel Parse(ArgReader r) => r.Choice("LEVEL", "info", "warning", "error") switch
    {
        "info" => LogLevel.Info,
        "warning" => LogLevel.Warning,
        _ => LogLevel.Error,
    };

    public static string Word(LogLevel level) => level.ToString().ToLowerInvariant();
}
