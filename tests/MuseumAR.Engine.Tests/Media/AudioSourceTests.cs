using MuseumAR.Engine.Logging;
using MuseumAR.Engine.Media;
using MuseumAR.Engine.Scenes;
using MuseumAR.Engine.Tracing;

namespace MuseumAR.Engine.Tests.Media;

public sealed class AudioSourceTests : IDisposable
{
    private readonly TempDataDirectory dataDir = new("museumar-audio");
    private readonly EngineRuntime runtime;
    private readonly AudioSource source;
    private readonly List<TraceEvent> events = new();

    public AudioSourceTests()
    {
        runtime = new EngineRuntime(new EngineOptions { DataDirectory = dataDir.Path, AssetsDirectory = ShippedAssets.Root }, new SceneRegistry());
        runtime.Events.Reported += events.Add;
        source = runtime.CreateObject("Camera").AddComponent<AudioSource>();
    }

    public void Dispose() => dataDir.Dispose();

    [Fact]
    public void Play_reports_a_sound_event_and_hands_the_clip_file_to_the_audio_output()
    {
        var output = new RecordingOutput();
        runtime.Services.Set<IAudioOutput>(output);
        source.Clip = "shutter";
        source.Play();
        source.Play();

        Assert.Equal(2, events.Count);
        Assert.All(events, e => Assert.Equal(new SoundEvent("shutter"), e));
        Assert.Equal(new[] { ShippedAssets.Sound("shutter.wav"), ShippedAssets.Sound("shutter.wav") }, output.Played);
    }

    [Fact]
    public void Without_an_audio_device_sounds_are_skipped_after_one_info_line()
    {
        source.Clip = "shutter.wav";
        source.Play();
        source.Play();
        Assert.Equal(2, events.Count);
        Assert.Single(runtime.Log.Entries, e => e.Level == LogLevel.Info && e.Text == "no audio device: sounds are skipped");
        Assert.Equal(0, runtime.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void A_clip_without_a_file_is_reported_and_logged_but_plays_nothing()
    {
        var output = new RecordingOutput();
        runtime.Services.Set<IAudioOutput>(output);
        source.Clip = "trumpet";
        source.Play();
        Assert.Single(events);
        Assert.Empty(output.Played);
        Assert.Contains("no sound file for clip 'trumpet'", Assert.Single(runtime.Log.Entries, e => e.Level == LogLevel.Error).Text);
    }

    private sealed class RecordingOutput : IAudioOutput
    {
        public List<string> Played { get; } = new();
        public void Play(string path) => Played.Add(path);
    }
}
