namespace MuseumAR.Engine.Media;

/// <summary>Plays sound files; the window host installs one on the runtime's services when an audio device opens.</summary>
public interface IAudioOutput
{
    /// <summary>Starts playing a sound file (WAV) once; returns at once.</summary>
    void Play(string path);
}
