namespace MuseumAR.Desktop.Tests.Program;

/// <summary>
/// A test that starts a virtual X server of its own: skipped when Xvfb is not installed, unless
/// MUSEUMAR_REQUIRE_DISPLAY=1 is set (as on CI, which installs it): then it runs and fails instead.
/// </summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (EndingXServer.Executable is null && Environment.GetEnvironmentVariable("MUSEUMAR_REQUIRE_DISPLAY") != "1")
            Skip = "Xvfb is not installed (Debian package xvfb)";
    }
}
