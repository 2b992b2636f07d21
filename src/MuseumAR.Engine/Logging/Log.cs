namespace MuseumAR.Engine.Logging;

/// <summary>Writes to the log of the runtime in use; for code that has no component to reach it through.</summary>
public static class Log
{
    /// <summary>Writes an info line.</summary>
    public static void Info(string text) => Target.Info(text);

    /// <summary>Writes a warning line.</summary>
    public static void Warning(string text) => Target.Warning(text);

    /// <summary>Writes an error line.</summary>
    public static void Error(string text) => Target.Error(text);

    private static EngineLog Target => EngineRuntime.Current.Log;
}
