using MuseumAR.Engine.Rendering;

namespace MuseumAR.Engine.Automation;

/// <summary>A renderer that really draws implements this, so a script's screenshot saves what the screen shows.</summary>
public interface IScreenCapture
{
    /// <summary>The last frame drawn, at screen size (row 0 at the bottom).</summary>
    Texture2D CaptureScreen();
}
