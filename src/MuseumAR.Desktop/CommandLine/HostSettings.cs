using MuseumAR.Engine;

namespace MuseumAR.Desktop.CommandLine;

/// <summary>What the command line asked of the desktop program: the engine's options and the host's own.</summary>
public sealed record HostSettings
{
    /// <summary>The options the app's runtime is made with.</summary>
    public EngineOptions Engine { get; init; } = new();

    /// <summary>The API level the simulated Android reports (--android-api).</summary>
    public int AndroidApiLevel { get; init; } = MuseumAR.Device.Android.AndroidDevice.DefaultApiLevel;

    /// <summary>Window width in pixels.</summary>
    public int WindowWidth { get; init; } = 540;

    /// <summary>Window height in pixels.</summary>
    public int WindowHeight { get; init; } = 960;

    /// <summary>No window and no native library.</summary>
    public bool Headless { get; init; }

    /// <summary>The script to play, or null.</summary>
    public string? ScriptPath { get; init; }

    /// <summary>Where the trace goes, or null for no trace.</summary>
    public string? TracePath { get; init; }

    /// <summary>Where the window writes what the user does as a script, or null.</summary>
    public string? RecordPath { get; init; }

    /// <summary>When set, the window runs this many frames and prints frame-time statistics.</summary>
    public int? StatsFrames { get; init; }

    /// <summary>True when --data-dir was given; else the window uses the user's data directory and a script a temporary one.</summary>
    public bool DataDirectoryGiven { get; init; }

    /// <summary>Keep a scripted run's temporary data directory at its end (--keep-data).</summary>
    public bool KeepData { get; init; }

    /// <summary>True when --seed was given; else a scripted run uses 1 and any other run a fresh seed.</summary>
    public bool SeedGiven { get; init; }

    /// <summary>The HTTP map service to use (ending in a slash), or null for the embedded one.</summary>
    public Uri? MapService { get; init; }

    /// <summary>The key the map service wants for hosting, or null (from --map-service-key-file, the environment or --map-service-key).</summary>
    public string? MapServiceKey { get; init; }

    /// <summary>What the command line was warned about (a key given on it), one line each, said at start.</summary>
    public IReadOnlyList<string> Warnings { get; init; } = [];

    /// <summary>--hall as given: a shipped hall's name or a glTF file, or null for the built-in hall.</summary>
    public string? HallChoice { get; init; }

    /// <summary>The hall the run senses, read by the program before the app is made (null until then).</summary>
    public MuseumAR.ArSdk.World.Hall? Hall { get; init; }

    /// <summary>A scripted run without --data-dir plays in a fresh temporary data directory, never in the user's.</summary>
    public bool UsesTemporaryDataDirectory => ScriptPath is not null && !DataDirectoryGiven;

    /// <summary>True when every frame advances the clocks by <see cref="EngineOptions.Step"/> (a script, or --step given); else by the time that passed.</summary>
    public bool FixedStep { get; init; }
}
