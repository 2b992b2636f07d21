using MuseumAR.Engine.Logging;
using MuseumAR.Engine.Media;
using Raylib_cs;

namespace MuseumAR.Desktop.Media;

/// <summary>Plays sound files through Raylib's audio device; each file is loaded once and kept until the output is closed.</summary>
internal sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private readonly Dictionary<string, Sound> sounds = new();
    private readonly EngineLog log;

    private RaylibAudioOutput(EngineLog log) => this.log = log;

    /// <summary>Opens the audio device; null when there is none or Raylib's library cannot load.</summary>
    public static RaylibAudioOutput? TryOpen(EngineLog log)
    {
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady()) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or TypeInitializationException)
        {
            log.Info($"Raylib's audio cannot load: {e.Message}");
            return null;
        }
        return new RaylibAudioOutput(log);
    }

    public void Play(string path)
    {
        if (!sounds.TryGetValue(path, out var sound))
        {
            sound = Raylib.LoadSound(path);
            if (!Raylib.IsSoundValid(sound))
            {
                log.Error($"the sound file '{path}' cannot be played (not a WAV file the audio device reads)");
                return;
            }
            sounds[path] = sound;
        }
        Raylib.PlaySound(sound);
    }

    /// <summary>Frees the sounds and closes the device.</summary>
    public void Dispose()
    {
        foreach (var sound in sounds.Values) Raylib.UnloadSound(sound);
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
