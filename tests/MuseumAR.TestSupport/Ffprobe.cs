using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace MuseumAR.TestSupport;

/// <summary>
/// What ordinary players make of a video: ffprobe's view of its first video stream (codec, size,
/// frame rate, the frames it reads) and whether ffmpeg decodes every frame without an error.
/// Debian's ffmpeg package; CI installs it.
/// </summary>
public static class Ffprobe
{
    /// <summary>Why tests that need ffprobe are skipped here, or null when they run (MUSEUMAR_REQUIRE_FFPROBE=1 makes them run, and fail without it).</summary>
    public static string? SkipReason =>
        Environment.GetEnvironmentVariable("MUSEUMAR_REQUIRE_FFPROBE") == "1" || Find("ffprobe") is not null
            ? null
            : "no ffprobe: install Debian's ffmpeg package";

    /// <summary>ffprobe's view of a video file's first video stream.</summary>
    public sealed record Stream(string Codec, int Width, int Height, double FrameRate, int FramesRead, double Duration);

    /// <summary>Runs ffprobe on the file, counting its frames.</summary>
    public static Stream Probe(string file)
    {
        var json = Run("ffprobe", false, "-v", "error", "-count_frames", "-select_streams", "v:0",
            "-show_entries", "stream=codec_name,width,height,r_frame_rate,nb_read_frames:format=duration", "-of", "json", file);
        using var doc = JsonDocument.Parse(json);
        var s = doc.RootElement.GetProperty("streams")[0];
        var rate = s.GetProperty("r_frame_rate").GetString()!.Split('/');
        var duration = doc.RootElement.TryGetProperty("format", out var f) && f.TryGetProperty("duration", out var d) ? double.Parse(d.GetString()!, CultureInfo.InvariantCulture) : double.NaN;
        return new Stream(s.GetProperty("codec_name").GetString()!, s.GetProperty("width").GetInt32(), s.GetProperty("height").GetInt32(),
            double.Parse(rate[0], CultureInfo.InvariantCulture) / double.Parse(rate[1], CultureInfo.InvariantCulture),
            int.Parse(s.GetProperty("nb_read_frames").GetString()!, CultureInfo.InvariantCulture), duration);
    }

    /// <summary>What ffmpeg says on its error level while decoding every frame of the file (empty when all decode cleanly).</summary>
    public static string DecodeErrors(string file) => Run("ffmpeg", true, "-v", "error", "-nostdin", "-i", file, "-f", "null", "-").Trim();

    // The program's standard output, or with `stderr` what it said on standard error.
    private static string Run(string program, bool stderr, params string[] args)
    {
        var path = Find(program) ?? throw new InvalidOperationException($"{program} is not installed (Debian's ffmpeg package)");
        var start = new ProcessStartInfo(path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill();
            throw new TimeoutException($"{program} did not end within two minutes");
        }
        var (o, e) = (output.GetAwaiter().GetResult(), errors.GetAwaiter().GetResult());
        if (!stderr && process.ExitCode != 0) throw new InvalidOperationException($"{program} exited {process.ExitCode}: {e}");
        return stderr ? e : o;
    }

    private static string? Find(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);
}

/// <summary>A test that needs ffprobe: skipped without it, saying so, unless MUSEUMAR_REQUIRE_FFPROBE=1 is set.</summary>
public sealed class FfprobeFactAttribute : FactAttribute
{
    /// <summary>Skips the test when ffprobe is missing and not required.</summary>
    public FfprobeFactAttribute()
    {
        if (Ffprobe.SkipReason is { } reason) Skip = reason;
    }
}
