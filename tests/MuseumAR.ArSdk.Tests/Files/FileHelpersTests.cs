/*
 * Covers three ways of reaching content: turning paths into file addresses, loading streaming
 * assets over frames, and fetching from the simulated web after a delay. The loads report through
 * callbacks, so the tests start one, check that nothing has arrived yet, run frames or seconds,
 * and then look at what the callback stored.
 */
using System.Collections;
using MuseumAR.ArSdk.Files;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Logging;

namespace MuseumAR.ArSdk.Tests.Files;

public class FileHelpersTests
{
    [Theory]
    [InlineData("", "")]
    [InlineData("https://hallsense.example/videos/a.mp4", "https://hallsense.example/videos/a.mp4")]
    [InlineData("file:///tmp/a.mp4", "file:///tmp/a.mp4")]
    [InlineData("/tmp/my video.mp4", "file:///tmp/my%20video.mp4")]
    public void Paths_become_file_addresses_and_addresses_pass_unchanged(string path, string expected) =>
        Assert.Equal(expected, Addresses.PathToAddress(path));

    private sealed class Owner : Component { }

    [Fact]
    public void A_streaming_asset_arrives_over_frames_and_a_missing_or_escaping_one_is_logged_without_callback()
    {
        using var f = new HallFixture();
        var assets = f.Runtime.App.StreamingAssetsPath;
        var owner = f.Runtime.CreateObject("Owner").AddComponent<Owner>();
        byte[]? got = null;
        var calls = 0;
        StreamingAssetLoader.LoadFile(owner, "fonts/LICENSE-DejaVu.txt", b => { got = b; calls++; });
        // The callback must not run inside the call itself, even for a file that is there.
        Assert.Null(got);
        f.Host.RunFrames(3);
        Assert.Equal(File.ReadAllBytes(Path.Combine(assets, "fonts", "LICENSE-DejaVu.txt")), got);
        StreamingAssetLoader.LoadFile(owner, "no/such.file", _ => calls++);
        StreamingAssetLoader.LoadFile(owner, "../../etc/passwd", _ => calls++);
        f.Host.RunFrames(3);
        // Still one call, from the first load: a missing file and a path that climbs out of the
        // assets folder only log, one error each.
        Assert.Equal(1, calls);
        Assert.Equal(2, f.Runtime.Log.Entries.Count(e => e.Level == LogLevel.Error));
    }

    [Fact]
    public void The_simulated_web_serves_sample_videos_after_the_latency_and_fails_offline()
    {
        using var f = new HallFixture();
        var web = f.Runtime.Services.Get<Engine.Media.IWebContent>();
        var video = Directory.GetFiles(Path.Combine(f.Runtime.App.StreamingAssetsPath, "videos"), "*.avi")[0];
        var name = Path.GetFileName(video);
        byte[]? got = null;
        string? error = null;
        web.Get("https://hallsense.example/videos/" + name, b => got = b, e => error = e);
        f.Host.RunFrames(1);
        Assert.Null(got);
        f.Host.RunSeconds(0.6);
        Assert.Equal(File.ReadAllBytes(video), got);
        // The first address decodes to "../sounds/shutter.wav", which leaves the videos folder;
        // the second names another host. Both must end in the error callback.
        foreach (var bad in new[] { "https://hallsense.example/videos/..%2Fsounds%2Fshutter.wav", "https://elsewhere.example/x" })
        {
            // Cleared before each request, so an error left by an earlier one cannot satisfy the
            // check.
            error = null;
            web.Get(bad, _ => Assert.Fail("served " + bad), e => error = e);
            f.Host.RunSeconds(0.6);
            Assert.NotNull(error);
        }
        f.Sdk.Network.Offline = true;
        error = null;
        // The same address was served a moment ago, so only the offline switch can make it fail.
        web.Get("https://hallsense.example/videos/" + name, _ => Assert.Fail("served offline"), e => error = e);
        f.Host.RunSeconds(0.6);
        Assert.Contains("offline", error);
    }
}
