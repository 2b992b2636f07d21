using MuseumAR.Engine;
using MuseumAR.Engine.Media;
using OpenCvSharp;

namespace MuseumAR.Desktop.Media;

/// <summary>
/// Installs the desktop's native media on a runtime: the OpenCvSharp video decoder and the Raylib
/// audio output. The window host calls <see cref="Install"/> once after making the runtime; headless
/// runs never call it, so they load no native library (videos then play through the engine's
/// built-in Motion-JPEG reader and sounds are skipped).
/// </summary>
public static class DesktopMedia
{
    /// <summary>The Debian packages OpenCvSharp's native library needs beyond a minimal system.</summary>
    public const string NativePackages = "libgtk-3-0 (on a minimal system also libdrm2 and libatomic1)";

    // Loading the native library is tried once per process; its outcome holds for every later runtime.
    private static readonly Lazy<string?> OpenCvLoadFailure = new(() => TryLoad(() => Cv2.GetVersionString()), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Installs the video decoder and the audio output that load on this machine, logging one info line for each that does not.</summary>
    public static void Install(EngineRuntime runtime)
    {
        InstallVideo(runtime, OpenCvLoadFailure.Value);
        InstallAudio(runtime);
    }

    /// <summary>Installs the OpenCvSharp decoder unless its library failed to load (the failure's text); true when installed.</summary>
    internal static bool InstallVideo(EngineRuntime runtime, string? loadFailure)
    {
        if (loadFailure is not null)
        {
            runtime.Log.Info($"OpenCvSharp's native library did not load ({loadFailure}): videos play through the built-in Motion-JPEG reader only; to decode other formats install the Debian package {NativePackages}");
            return false;
        }
        runtime.Services.Set<IVideoBackend>(new OpenCvVideoBackend(runtime.Log));
        return true;
    }

    /// <summary>Calls a function of the native library; returns null when it loaded, else the reason it did not.</summary>
    internal static string? TryLoad(Action touchNativeLibrary)
    {
        try
        {
            touchNativeLibrary();
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or BadImageFormatException or EntryPointNotFoundException)
        {
            return (e.InnerException ?? e).Message;
        }
    }

    private static void InstallAudio(EngineRuntime runtime)
    {
        // Without a device the stand-in writes the one "no audio device" line; Raylib's own log says why the device did not open.
        var output = (IAudioOutput?)RaylibAudioOutput.TryOpen(runtime.Log) ?? new SilentAudioOutput(runtime.Log);
        runtime.Services.Set(output);
    }
}
