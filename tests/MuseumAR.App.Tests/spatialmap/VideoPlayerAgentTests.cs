/*
 * Runs a video prop headlessly against real files and checks which address its player is given:
 * the streaming-assets file off Android, a local copy on Android below API level 29, a web address
 * from 29 up. A test calls Start to open an app run, Prop to add a player with its agent, then
 * steps frames and reads the agent, the player and the popups, errors and writes collected by the
 * fixture. Start has to come before Prop, which builds on the runtime Start creates. It empties
 * the event and write lists but leaves the folders alone, so a second Start in one test acts as a
 * later launch.
 */
using MuseumAR.ArSdk.Popup;
using MuseumAR.Engine.Files;
using MuseumAR.Engine.Media;
using MuseumAR.Engine.Platform;
using SpatialMap_SparseSpatialMap;
using static MuseumAR.App.Tests.spatialmap.VideoPlayerAgentFixture;

namespace MuseumAR.App.Tests.spatialmap;

public sealed class VideoPlayerAgentTests : IDisposable
{
    /// <summary>
    /// The Android 29 test compares the whole popup event with this text, line break included, so a
    /// change of wording in the agent must be repeated here.
    /// </summary>
    private const string Notice =
        "Use web video to workaround MuseumAR Engine VideoPlayer bug on Android Q\nthe video play may be slow";

    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so cases do not see each
    /// other's copies; only several starts within one case share the folders.
    /// </summary>
    private readonly VideoPlayerAgentFixture app = new();

    public void Dispose() => app.Dispose();

    [Theory]
    [MemberData(nameof(Platforms.OffAndroid), MemberType = typeof(Platforms))]
    public void Off_Android_the_player_reads_the_streaming_assets_file_and_is_ready_on_the_first_frame(RuntimePlatform platform)
    {
        app.Start(platform);
        var agent = app.Prop();
        app.Host.RunFrames(1);

        Assert.True(agent.IsReady);
        var player = PlayerOf(agent);
        Assert.Equal(VideoSourceMode.Url, player.Source);
        Assert.Equal(FileAddress(app.AssetPath(Video)), player.Url);
        Assert.Empty(app.Popups);
        Assert.False(Directory.Exists(Path.Combine(app.DataDirectory, "persistent", "videos")));

        // Ready means only that the address is set; the player still needs more frames to prepare
        // before it can play.
        app.Host.RunUntil(() => player.IsPrepared, 600);
        Assert.True(player.IsPlaying); // Playable starts true: nothing set it, as in the preview view
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void Android_below_29_copies_once_and_a_later_start_finds_the_copy_on_its_first_frame()
    {
        app.Start(RuntimePlatform.Android, apiLevel: 28);
        var agent = app.Prop();
        app.Host.RunFrames(1);
        // Not being ready after one frame proves that this run took the copying path, since a
        // finished copy makes the agent ready within that frame.
        Assert.False(agent.IsReady); // the loader reads over several frames
        // The address stays empty until the copy is complete, so the player is not pointed at a
        // half-written file.
        Assert.Equal("", PlayerOf(agent).Url);

        Assert.True(app.Host.RunUntil(() => agent.IsReady, 60));
        var copy = app.CopyPath(Video);
        Assert.Equal(app.VideoBytes, File.ReadAllBytes(copy));
        Assert.Equal(FileAddress(copy), PlayerOf(agent).Url);
        // The write is matched by its full path, so the copy must be reported under its final name
        // and exactly once.
        Assert.Single(app.Writes, w => w.Operation == FileOperation.Write && w.Path == Path.GetFullPath(copy));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(copy)!, "*" + FileService.TemporarySuffix));
        Assert.Empty(app.Popups);

        // Start empties Writes, so the empty list asserted below speaks for the second run alone.
        app.Start(RuntimePlatform.Android, apiLevel: 28);
        var again = app.Prop();
        app.Host.RunFrames(1);
        Assert.True(again.IsReady);
        Assert.Equal(FileAddress(copy), PlayerOf(again).Url);
        Assert.Empty(app.Writes);
        Assert.Empty(app.Errors);
    }

    /// <summary>
    /// Level 29 is the boundary itself. The two cases at 29 differ only in whether a good local
    /// copy already lies there, which must make no difference to the address chosen.
    /// </summary>
    [Theory]
    [InlineData(29, false)]
    [InlineData(29, true)]
    [InlineData(34, true)]
    public void Android_29_and_above_streams_the_web_copy_after_one_popup_and_makes_no_local_copy(int level, bool copyFromEarlierRun)
    {
        if (copyFromEarlierRun)
        {
            // The app has not run yet in this case, so the folder of the copy has to be made by
            // hand.
            Directory.CreateDirectory(Path.GetDirectoryName(app.CopyPath(Video))!);
            File.WriteAllBytes(app.CopyPath(Video), app.VideoBytes);
        }
        app.Start(RuntimePlatform.Android, apiLevel: level);
        var agent = app.Prop();
        app.Host.RunFrames(1);

        Assert.True(agent.IsReady);
        Assert.Equal("https://hallsense.example/videos/spotlight.avi", PlayerOf(agent).Url);
        var popup = Assert.Single(app.Popups);
        Assert.Equal(new PopupEvent(Notice, 5f), popup);

        Assert.True(app.Host.RunUntil(() => PlayerOf(agent).IsPrepared, 600));
        // Counted again after the many frames of preparing, so a popup repeated on each frame
        // would fail here.
        Assert.Single(app.Popups);
        Assert.Empty(app.Writes);
        // The old copy is neither deleted nor created: the file exists exactly when the test put
        // it there.
        Assert.Equal(copyFromEarlierRun, File.Exists(app.CopyPath(Video)));
        Assert.Empty(app.Errors);
    }

    /// <summary>
    /// Covers the three ways to become ready, each of which has to consult Playable at the moment
    /// the address is set and not start the video unasked.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, 28, false)]
    [InlineData(RuntimePlatform.LinuxPlayer, 28, true)]
    [InlineData(RuntimePlatform.Android, 28, false)]
    [InlineData(RuntimePlatform.Android, 28, true)]
    [InlineData(RuntimePlatform.Android, 30, false)]
    public void A_wish_set_before_ready_is_what_happens_when_ready(RuntimePlatform platform, int level, bool playable)
    {
        app.Start(platform, level);
        var agent = app.Prop(playable: playable);
        // Read before any frame has run: the property returns the wish although there is nothing
        // to play yet.
        Assert.Equal(playable, agent.Playable);
        var player = PlayerOf(agent);

        Assert.True(app.Host.RunUntil(() => agent.IsReady, 600));
        // The result is ignored on purpose, because with playable false the wait simply runs out
        // its 120 frames.
        app.Host.RunUntil(() => player.IsPrepared, 120); // a paused video is not even prepared
        app.Host.RunFrames(10);
        Assert.Equal(playable, player.IsPlaying);
        // Time shows that no frame was played in between; a video started and then paused would
        // stand above zero.
        Assert.Equal(playable, player.Time > 0);

        agent.Playable = true; // the wish that was kept is a wish, not a lock
        Assert.True(app.Host.RunUntil(() => player.IsPlaying && player.Time > 0, 600));
    }

    [Fact]
    public void Playable_changes_play_and_pause_a_ready_video_and_enabling_reapplies_the_wish()
    {
        app.Start(RuntimePlatform.LinuxPlayer);
        var agent = app.Prop();
        var player = PlayerOf(agent);
        // Waiting for preparation lets the play and pause calls below take effect at once, with no
        // frames in between.
        app.Host.RunUntil(() => player.IsPrepared, 600);
        Assert.True(player.IsPlaying);

        agent.Playable = false;
        Assert.False(player.IsPlaying);
        agent.Playable = true;
        Assert.True(player.IsPlaying);

        // Both directions are tried. Here the wish is true and the player was paused, so enabling
        // has to start it.
        agent.Enabled = false;
        player.Pause(); // something else paused it while the agent was off
        agent.Enabled = true;
        Assert.True(player.IsPlaying);

        // Now the wish is false and something else started the player, so enabling has to pause
        // it.
        agent.Playable = false;
        agent.Enabled = false;
        player.Play();
        agent.Enabled = true;
        Assert.False(player.IsPlaying);
    }

    /// <summary>
    /// The path has two folders and a space. The copy keeps both folders, and its address carries
    /// the space escaped as %20, which is why the expected value goes through FileAddress.
    /// </summary>
    [Fact]
    public void Sub_folders_land_under_the_same_folders_of_the_copy_and_the_web_copy_uses_only_the_file_name()
    {
        app.Start(RuntimePlatform.Android, apiLevel: 28);
        var agent = app.Prop(NestedVideo);
        Assert.True(app.Host.RunUntil(() => agent.IsReady, 60));
        Assert.Equal(app.VideoBytes, File.ReadAllBytes(app.CopyPath(NestedVideo)));
        Assert.Equal(FileAddress(app.CopyPath(NestedVideo)), PlayerOf(agent).Url);

        // The first run's copy is still on disk, yet at level 29 the web address wins.
        app.Start(RuntimePlatform.Android, apiLevel: 29);
        var web = app.Prop(NestedVideo);
        app.Host.RunFrames(1);
        Assert.Equal("https://hallsense.example/videos/clip.avi", PlayerOf(web).Url);
    }

    [Fact]
    public void A_copy_cut_short_in_an_earlier_run_is_made_again_and_its_leftover_removed()
    {
        var copy = app.CopyPath(Video);
        Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
        // The leftover has the copy's name plus a token and the temporary suffix, so the copy
        // itself is still missing and must be made; the leftover has to be recognised by its
        // pattern.
        var leftover = copy + ".1a2b3c4d" + FileService.TemporarySuffix;
        File.WriteAllBytes(leftover, app.VideoBytes[..1000]);

        app.Start(RuntimePlatform.Android, apiLevel: 28);
        var agent = app.Prop();
        Assert.True(app.Host.RunUntil(() => agent.IsReady, 60));
        Assert.Equal(app.VideoBytes, File.ReadAllBytes(copy));
        Assert.False(File.Exists(leftover));
    }

    // A copy damaged after it was made: shorter (a full disk, a cut transfer) or longer than its source.
    [Theory]
    [InlineData(-1000)]
    [InlineData(1)]
    [InlineData(0)]
    public void A_copy_whose_size_differs_from_its_source_is_made_again(int sizeChange)
    {
        var copy = app.CopyPath(Video);
        Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
        // With -1000 the last 1000 bytes are cut off, with 1 a single zero byte is appended, and
        // with 0 the file is identical to its source.
        var damaged = sizeChange < 0 ? app.VideoBytes[..(app.VideoBytes.Length + sizeChange)] : [.. app.VideoBytes, .. new byte[sizeChange]];
        File.WriteAllBytes(copy, damaged);

        app.Start(RuntimePlatform.Android, apiLevel: 28);
        var agent = app.Prop();
        Assert.True(app.Host.RunUntil(() => agent.IsReady, 60));

        Assert.Equal(app.VideoBytes, File.ReadAllBytes(copy));
        // A copy of the right size is taken as it is: no write at all.
        Assert.Equal(sizeChange == 0 ? 0 : 1, app.Writes.Count(w => w.Operation == FileOperation.Write && w.Path == Path.GetFullPath(copy)));
        Assert.Empty(app.Errors);
    }

    /// <summary>
    /// Both agents start in the same frame, when no copy exists yet, so the second has to share the
    /// first one's work or wait for it.
    /// </summary>
    [Fact]
    public void Two_agents_of_one_video_both_get_the_complete_copy_and_it_is_written_once()
    {
        app.Start(RuntimePlatform.Android, apiLevel: 28);
        var first = app.Prop(name: "First");
        var second = app.Prop(name: "Second");
        Assert.True(app.Host.RunUntil(() => first.IsReady && second.IsReady, 60));
        Assert.Equal(PlayerOf(first).Url, PlayerOf(second).Url);
        // No path is given, so this counts every write of the run, not just those to the final
        // name.
        Assert.Single(app.Writes, w => w.Operation == FileOperation.Write);
        Assert.Equal(app.VideoBytes, File.ReadAllBytes(app.CopyPath(Video)));
    }

    [Fact]
    public void A_failed_write_leaves_no_file_logs_once_and_ends_the_task()
    {
        app.Start(RuntimePlatform.Android, apiLevel: 28);
        // Taken before the agent exists, so an equal count at the end shows that its loading task
        // has finished and is not retrying.
        var idleTasks = app.Runtime.Tasks.Count;
        // The failure is planted on the replace operation for this path, so the copy has to be
        // given up without leaving a partial file.
        app.Runtime.Files.FailNext(FileOperation.Replace, "videos/spotlight.avi", "disk full");
        var agent = app.Prop();
        // A fixed number of frames, since there is no ready state to wait for; it also gives a
        // repeated error time to show up.
        app.Host.RunFrames(120);

        Assert.False(agent.IsReady);
        Assert.Equal("", PlayerOf(agent).Url);
        Assert.False(File.Exists(app.CopyPath(Video)));
        // GetFiles throws if the folder is missing, so this line also requires that the folder was
        // made. It may hold nothing, temporary files included.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(app.CopyPath(Video))!));
        var error = Assert.Single(app.Errors);
        Assert.Contains("disk full", error);
        Assert.Equal(idleTasks, app.Runtime.Tasks.Count);

        // The next start tries again.
        app.Start(RuntimePlatform.Android, apiLevel: 28);
        // The planted failure belonged to the previous runtime's file service; the new run has its
        // own.
        var again = app.Prop();
        Assert.True(app.Host.RunUntil(() => again.IsReady, 60));
    }

    /// <summary>
    /// The empty file exists with zero bytes and is passed over silently; the missing one was never
    /// put in the assets folder and must be logged.
    /// </summary>
    [Theory]
    [InlineData("videos/empty.avi", false)]
    [InlineData("videos/missing.avi", true)]
    public void A_video_that_cannot_be_loaded_or_is_empty_leaves_the_agent_not_ready(string video, bool logged)
    {
        app.Start(RuntimePlatform.Android, apiLevel: 28);
        var agent = app.Prop(video);
        app.Host.RunFrames(30);
        Assert.False(agent.IsReady);
        Assert.Empty(app.Writes);
        Assert.Equal(logged, app.Errors.Count == 1);
        // Needed because the comparison above is also satisfied by two or more errors when logged
        // is false.
        if (!logged) Assert.Empty(app.Errors);
    }

    [Fact]
    public void An_unreadable_API_level_ends_the_first_frame_with_the_agent_not_ready()
    {
        // The platform says Android, but no Android device is installed to answer for the API
        // level, so the agent can choose neither the copy nor the web address.
        app.Start(RuntimePlatform.Android, installAndroid: false);
        var agent = app.Prop();
        app.Host.RunFrames(30);
        Assert.False(agent.IsReady);
        Assert.Empty(app.Popups);
        Assert.Empty(app.Writes);
        Assert.Contains(app.Errors, e => e.StartsWith("Cannot read the Android API level", StringComparison.Ordinal));
    }
}
