using MuseumAR.Desktop.Media;
using OpenCvSharp;

namespace MuseumAR.Desktop.Tests.Media;

/// <summary>
/// A fact that needs OpenCvSharp's native library: skipped, with the load failure as the reason,
/// when it cannot load — unless MUSEUMAR_REQUIRE_DISPLAY=1, where it runs and fails instead.
/// </summary>
public sealed class OpenCvFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> LoadFailure = new(() => DesktopMedia.TryLoad(() => Cv2.GetVersionString()));

    public OpenCvFactAttribute()
    {
        if (LoadFailure.Value is { } failure && Environment.GetEnvironmentVariable("MUSEUMAR_REQUIRE_DISPLAY") != "1")
            Skip = $"OpenCvSharp's native library cannot load ({failure}); install the Debian package {DesktopMedia.NativePackages}";
    }
}
