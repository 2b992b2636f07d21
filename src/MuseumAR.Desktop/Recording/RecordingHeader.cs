using System.Globalization;
using MuseumAR.ArSdk;
using MuseumAR.ArSdk.Sensing;
using MuseumAR.Device.Android;
using MuseumAR.Engine;
using MuseumAR.Engine.Platform;

namespace MuseumAR.Desktop.Recording;

/// <summary>The comment at the top of a recording: when it was made and the options a replay needs to be the same run.</summary>
public static class RecordingHeader
{
    /// <summary>
    /// The command-line options a replay of a run with these options needs; the data directory only
    /// when the user gave one (a replay without it plays in a temporary directory of its own), the
    /// simulated Android's API level only on Android and when it is not the default.
    /// </summary>
    public static string ReplayOptions(EngineOptions options, string? givenDataDirectory = null, int androidApiLevel = AndroidDevice.DefaultApiLevel, string? hall = null)
    {
        var now = options.Now ?? throw new ArgumentException("a recorded run needs a fixed start time (EngineOptions.Now)", nameof(options));
        var parts = new List<string>
        {
            "--seed " + options.Seed.ToString(CultureInfo.InvariantCulture),
            "--now " + now.ToString("yyyy-MM-dd'T'HH:mm:ss.FFFFFFF", CultureInfo.InvariantCulture),
            $"--screen {options.ScreenWidth}x{options.ScreenHeight}",
            "--platform " + PlatformName(options.Platform),
        };
        var defaults = new EngineOptions();
        if (options.Platform == RuntimePlatform.Android && androidApiLevel != AndroidDevice.DefaultApiLevel)
            parts.Add("--android-api " + androidApiLevel.ToString(CultureInfo.InvariantCulture));
        if (options.FirstScene != defaults.FirstScene && options.FirstScene is not null) parts.Add("--scene " + options.FirstScene);
        if (options.Step != defaults.Step) parts.Add("--step " + options.Step.ToString("R", CultureInfo.InvariantCulture));
        if (givenDataDirectory is not null) parts.Add("--data-dir " + ShellWord(givenDataDirectory));
        if (hall is not null) parts.Add("--hall " + ShellWord(hall));
        // Device sensing draws its noise and drift from the seed: the replay must sense the same way.
        if (options.Layer<HallSenseOptions>().Sensing == SensingMode.Device) parts.Add("--sensing device");
        if (options.Layer<HallSenseOptions>().Sensing == SensingMode.Vision) parts.Add("--sensing vision");
        return string.Join(" ", parts);
    }

    /// <summary>The header's comment lines.</summary>
    public static IEnumerable<string> Lines(EngineOptions options, string? givenDataDirectory = null, int androidApiLevel = AndroidDevice.DefaultApiLevel, string? hall = null)
    {
        yield return "# Recorded in the MuseumAR window: what the user did, frame by frame.";
        yield return "# Replay it as the same run with: --script FILE " + ReplayOptions(options, givenDataDirectory, androidApiLevel, hall);
        yield return givenDataDirectory is null
            ? "# in a data directory as this run's was when it started (without --data-dir a replay starts from an empty temporary one)."
            : "# in a data directory as this run's was when it started (--data-dir names this run's own: replay on a copy of it as it was).";
    }

    // A path as one word of a shell line: quoted when it holds anything but plain path characters.
    private static string ShellWord(string path) =>
        path.All(c => char.IsAsciiLetterOrDigit(c) || c is '/' or '.' or '_' or '-' or '+' or ',' or ':' or '@')
            ? path
            : "'" + path.Replace("'", "'\\''") + "'";

    /// <summary>The --platform name of an engine platform.</summary>
    public static string PlatformName(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.Editor => "editor",
        RuntimePlatform.Android => "android",
        RuntimePlatform.IPhone => "ios",
        _ => "desktop",
    };
}
