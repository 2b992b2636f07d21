using MuseumAR.Engine;
using MuseumAR.Engine.Automation;

/// <summary>
/// Messages of the capture extras for the user: a text shown for a number of seconds in the
/// message popup, also written to the log and reported to the run's trace.
/// </summary>
internal static class CaptureMessages
{
    /// <summary>Shows the text for the given seconds.</summary>
    public static void Show(EngineRuntime runtime, string text, float seconds)
    {
        runtime.Log.Info(text);
        runtime.Events.Report(RunEvent.Of("popup", ("text", text), ("seconds", seconds)));
    }
}
