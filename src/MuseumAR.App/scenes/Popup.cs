using MuseumAR.Engine;
using MuseumAR.Engine.Automation;

namespace MuseumAR.App.Scenes;

/// <summary>Shows a message to the user in the message popup for a number of seconds.</summary>
public static class Popup
{
    /// <summary>Shows the text; it is also logged and reported to the run's trace.</summary>
    public static void Show(EngineRuntime runtime, string text, float seconds)
    {
        runtime.Log.Info(text);
        runtime.Events.Report(RunEvent.Of("popup", ("text", text), ("seconds", seconds)));
    }
}
