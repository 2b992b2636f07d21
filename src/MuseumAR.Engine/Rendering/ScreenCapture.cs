namespace MuseumAR.Engine.Rendering;

/// <summary>Screen captures into PNG files, for the app code of the run in progress.</summary>
public static class ScreenCapture
{
    /// <summary>
    /// Asks for the screen as a PNG file, written at the end of the frame. A relative name is
    /// taken inside the persistent data directory.
    /// </summary>
    public static void CaptureScreenshot(string fileName) => RenderState.Of(EngineRuntime.Current).CaptureScreenshot(fileName);
}
