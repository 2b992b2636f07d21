using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Media;

/// <summary>
/// Plays a short sound clip of the streaming assets (sounds/CLIP.wav). Every play is reported to the
/// run's trace as a "sound" event; the sound itself goes to the host's audio output, or nowhere
/// when there is no audio device.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>Folder of the streaming assets that holds the clips.</summary>
    public const string SoundsFolder = "sounds";

    /// <summary>The clip's name: a file of the sounds folder, ".wav" assumed when it has no extension (e.g. "shutter").</summary>
    public string Clip = "";

    /// <summary>Plays the clip once.</summary>
    public void Play()
    {
        Runtime.Events.Report(new SoundEvent(Clip));
        if (Clip.Length == 0)
        {
            Runtime.Log.Error($"AudioSource on '{SceneObject.Path}' has no clip to play");
            return;
        }
        var path = ClipPath();
        if (!Runtime.Files.FileExists(path))
        {
            Runtime.Log.Error($"AudioSource on '{SceneObject.Path}': no sound file for clip '{Clip}' at '{path}'");
            return;
        }
        Output().Play(path);
    }

    /// <summary>The file the clip names.</summary>
    public string ClipPath()
    {
        var file = Path.HasExtension(Clip) ? Clip : Clip + ".wav";
        return Path.Combine(Runtime.App.Directories.StreamingAssets, SoundsFolder, file);
    }

    private IAudioOutput Output()
    {
        if (Runtime.Services.Find<IAudioOutput>() is { } output) return output;
        var silent = new SilentAudioOutput(Runtime.Log);
        Runtime.Services.Set<IAudioOutput>(silent);
        return silent;
    }
}
