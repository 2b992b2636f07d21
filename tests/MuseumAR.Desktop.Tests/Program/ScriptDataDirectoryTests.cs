namespace MuseumAR.Desktop.Tests.Program;

/// <summary>
/// A scripted run without --data-dir plays in a temporary data directory of its own: the user's
/// maps and layouts are never touched, whatever the script deletes. Runs the README's tour command
/// as a separate process with HOME and XDG_DATA_HOME pointing at a home made for the test.
/// </summary>
public sealed class ScriptDataDirectoryTests : IDisposable
{
    private const string Layout = "{\"Map\":{\"ID\":\"3f2d1c4b-0a9e-4f8d-8c7b-6a5e4d3c2b1a\",\"Name\":\"My hall\"},\"Props\":[{\"Name\":\"Bench\",\"Position\":[1,0,2],\"Rotation\":[0,0,0,1],\"Scale\":[1,1,1]}]}";
    private readonly TempDataDirectory root = new("museumar-home");

    private string Home => root["home"];
    private string DataHome => Path.Combine(Home, ".local", "share");
    private string Temp => root["tmp"];
    private string UserLayout => Path.Combine(DataHome, "MuseumAR", "persistent", "SparseSpatialMap", "3f2d1c4b-0a9e-4f8d-8c7b-6a5e4d3c2b1a.meta");

    public ScriptDataDirectoryTests()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(UserLayout)!);
        File.WriteAllText(UserLayout, Layout);
        Directory.CreateDirectory(Temp);
    }

    public void Dispose() => root.Dispose();

    private Dictionary<string, string?> Environment => new()
    {
        ["HOME"] = Home,
        ["XDG_DATA_HOME"] = DataHome,
        ["TMPDIR"] = Temp,
    };

    // The README's command for the tour, as a new user types it.
    private static readonly string[] Tour = ["--headless", "--platform", "android", "--script", "examples/tour.script"];

    [Fact]
    public void The_tour_without_a_data_directory_leaves_the_users_layout_byte_identical_and_removes_its_own()
    {
        var before = File.ReadAllBytes(UserLayout);

        var (exit, _, err) = ProgramRun.Run(Tour, Environment);

        Assert.True(exit == 0, $"the tour exited {exit}: {err}");
        Assert.Equal(before, File.ReadAllBytes(UserLayout));
        Assert.Equal([UserLayout], Directory.GetFiles(DataHome, "*", SearchOption.AllDirectories));
        var named = Assert.Single(ProgramRun.NamedDataDirectories(err));
        Assert.StartsWith(Temp + Path.DirectorySeparatorChar, named);
        Assert.False(Directory.Exists(named), $"the run's data directory {named} is still there");
        Assert.Empty(Directory.GetFileSystemEntries(Temp));
    }

    [Fact]
    public void With_keep_data_the_temporary_directory_is_named_at_start_and_end_and_holds_the_tours_files()
    {
        var (exit, _, err) = ProgramRun.Run([.. Tour, "--keep-data"], Environment);

        Assert.True(exit == 0, $"the tour exited {exit}: {err}");
        var named = ProgramRun.NamedDataDirectories(err);
        Assert.Equal(2, named.Length);
        Assert.Equal(named[0], named[1]);
        Assert.Contains($"museumar: this run's data directory is kept: {named[0]}", err);
        var kept = named[0];
        // What the tour leaves: the hosted maps (the editor's two, and the one built with the image
        // target), the copied video, the three shared pictures and the gallery's.
        Assert.Equal(3, Directory.GetFiles(Path.Combine(kept, "mapservice"), "*.map").Length);
        Assert.True(File.Exists(Path.Combine(kept, "persistent", "videos", "spotlight.avi")));
        Assert.True(File.Exists(Path.Combine(kept, "persistent", "OrwickScreenshot.png")));
        Assert.True(File.Exists(Path.Combine(kept, "cache", "Pandrel_share.png")));
        Assert.True(File.Exists(Path.Combine(kept, "cache", "MuseumAR_photo.png")));
        Assert.Single(Directory.GetFiles(Path.Combine(kept, "sdcard", "Pictures", "Screenshots"), "*.png"));
        Assert.Equal(Layout, File.ReadAllText(UserLayout));
    }

    [Fact]
    public void An_explicit_data_directory_is_used_as_given_and_kept()
    {
        var data = root["given"];
        var script = root["store.script"];
        File.WriteAllText(script, "scene SparseSpatialMap\nframes 2\n");

        var (exit, _, err) = ProgramRun.Run(["--headless", "--script", script, "--data-dir", data], Environment);

        Assert.True(exit == 0, err);
        Assert.Empty(ProgramRun.NamedDataDirectories(err));
        Assert.True(Directory.Exists(Path.Combine(data, "persistent", "SparseSpatialMap")));
        Assert.Empty(Directory.GetFileSystemEntries(Temp));
    }
}
