using MuseumAR.Engine.Logging;

namespace MuseumAR.Engine.Media;

/// <summary>Stands in for the audio device when there is none: sounds are skipped, after one info line per run.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    /// <summary>The line written once when sounds start being skipped.</summary>
    public const string NoOutputLine = "no audio device: sounds are skipped";

    /// <summary>Makes the stand-in and writes its one info line to the log.</summary>
    public SilentAudioOutput(EngineLog log) => log.Info(NoOutputLine);

    /// <summary>Plays nothing.</summary>
    public void Play(string path) { }
}
