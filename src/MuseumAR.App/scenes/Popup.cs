using MuseumAR.ArSdk.Popup;
using MuseumAR.Engine;

namespace MuseumAR.App.Scenes;

/// <summary>Shows a message to the user in the AR SDK's message popup for a number of seconds.</summary>
public static class Popup
{
    /// <summary>Shows the text; the popup also logs it and reports it to the run's trace.</summary>
    public static void Show(EngineRuntime runtime, string text, float seconds) => ArSdk.HallSense.Of(runtime).Popup.Enqueue(text, seconds);
}
