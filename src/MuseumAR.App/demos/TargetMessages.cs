using MuseumAR.App.Scenes;
using MuseumAR.Engine;

namespace MuseumAR.App.Demos;

/// <summary>The message popup's words when a target of a tracking demo is found or lost.</summary>
public static class TargetMessages
{
    /// <summary>Seconds a found or lost message shows: progress, not a failure.</summary>
    public const float Seconds = 3f;

    /// <summary>"Target found: " and the target's name.</summary>
    public static void Found(EngineRuntime runtime, string name) => Popup.Show(runtime, "Target found: " + name, Seconds);

    /// <summary>"Target lost: " and the target's name.</summary>
    public static void Lost(EngineRuntime runtime, string name) => Popup.Show(runtime, "Target lost: " + name, Seconds);
}
