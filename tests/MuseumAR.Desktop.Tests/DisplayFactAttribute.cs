namespace MuseumAR.Desktop.Tests;

/// <summary>
/// A test that needs a display. Without one it is skipped, saying so, unless
/// MUSEUMAR_REQUIRE_DISPLAY=1 is set: then it must run, and fails if it cannot.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    /// <summary>Why display tests are skipped here, or null when they run.</summary>
    public static string? SkipReason =>
        Environment.GetEnvironmentVariable("MUSEUMAR_REQUIRE_DISPLAY") == "1" || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? null
            : "no display: set DISPLAY or run under xvfb-run";

    /// <summary>Skips the test when there is no display and none is required.</summary>
    public DisplayFactAttribute()
    {
        if (SkipReason is { } reason) Skip = reason;
    }
}
