using MuseumAR.Engine.Core;
using MuseumAR.Engine.Hosting;
using MuseumAR.Engine.Media;
using MuseumAR.Engine.Scenes;

namespace MuseumAR.Engine.Tests.Media;

/// <summary>Two players opening their videos at once on pool threads: whichever thread finishes first, every run tells the same story.</summary>
public sealed class TwoPlayersTraceTests : IDisposable
{
    private const int Runs = 100;
    private readonly TempDataDirectory dataDir = new("museumar-two-players");

    public void Dispose() => dataDir.Dispose();

    /// <summary>Prepares two players in one each-frame call and plays them; the lines they log, each with its frame.</summary>
    private sealed class TwoPlayers : Component
    {
        public readonly List<VideoPlayer> Players = new();
        private bool playing;

        protected internal override void OnFrame()
        {
            if (playing) return;
            playing = true;
            foreach (var p in Players) p.Play();
        }
    }

    private List<string> OneRun()
    {
        var runtime = new EngineRuntime(new EngineOptions { DataDirectory = dataDir.Path, AssetsDirectory = ShippedAssets.Root, Step = 0.05 }, new SceneRegistry());
        var host = new HeadlessHost(runtime);
        var trace = new List<string>();
        runtime.Log.Written += e => trace.Add($"{runtime.Clock.Frame}: {e.Text}");
        var starter = runtime.CreateObject("Starter").AddComponent<TwoPlayers>();
        // The bigger file first: left to the threads, the smaller one would usually be ready first.
        foreach (var file in new[] { "spotlight.avi", "turntable.avi" })
        {
            var player = runtime.CreateObject(file).AddComponent<VideoPlayer>();
            player.Source = VideoSourceMode.Url;
            player.Url = new Uri(ShippedAssets.Video(file)).AbsoluteUri;
            player.PrepareCompleted += p => runtime.Log.Info($"{file} prepared, {p.FrameCount} frames");
            starter.Players.Add(player);
        }
        host.RunFrames(8);
        return trace;
    }

    [Fact]
    public void A_hundred_runs_give_one_trace_in_the_order_the_players_were_started()
    {
        var first = OneRun();
        Assert.Equal(new[] { "0: spotlight.avi prepared, 30 frames", "0: turntable.avi prepared, 60 frames" }, first);
        for (var run = 1; run < Runs; run++)
        {
            var trace = OneRun();
            Assert.True(first.SequenceEqual(trace), $"run {run} differs: {string.Join(" | ", trace)}");
        }
    }
}
