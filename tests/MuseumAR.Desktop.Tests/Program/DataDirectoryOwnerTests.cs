using MuseumAR.Desktop.Platform;

namespace MuseumAR.Desktop.Tests.Program;

/// <summary>
/// One MuseumAR per data directory: two real processes on one directory, the second refused at
/// once while the first goes on unharmed to the end of its script.
/// </summary>
public sealed class DataDirectoryOwnerTests : IDisposable
{
    private readonly TempDataDirectory root = new("museumar-owner");

    public void Dispose() => root.Dispose();

    [Fact]
    public void A_second_program_on_the_same_data_directory_exits_2_naming_the_first_which_finishes_its_script()
    {
        var data = root["data"];
        var first = root["first.script"];
        // The first program opens the editor (its store folder is made) and waits for the test's signal file.
        File.WriteAllText(first, string.Join("\n",
            "scene SparseSpatialMap",
            "invoke ViewManager ViewManager.LoadMainView",
            "frames 2",
            "wait-until file go timeout 600",
            "expect file museumar.lock",
            "expect files persistent/SparseSpatialMap/* 0",
            ""));
        var second = root["second.script"];
        File.WriteAllText(second, "frames 1\n");

        using var owner = ProgramRun.Start(["--headless", "--script", first, "--data-dir", data]);
        WaitForLockHolder(data, owner.Id);

        var refused = ProgramRun.Run(["--headless", "--script", second, "--data-dir", data]);

        Assert.Equal(2, refused.Exit);
        Assert.Equal($"museumar: {data} is in use by another MuseumAR (process {owner.Id}); use --data-dir for a second one\n", refused.Err);
        Assert.True(owner.Running, "the first program ended while the second was refused");
        File.WriteAllText(Path.Combine(data, "go"), "");
        var (exit, _, err) = owner.WaitForExit(TimeSpan.FromMinutes(1));
        Assert.True(exit == 0, $"the first program exited {exit}: {err}");
    }

    [Fact]
    public void The_lock_goes_with_the_process_however_it_ends()
    {
        var data = root["data"];
        var script = root["hold.script"];
        File.WriteAllText(script, "wait-until file go timeout 600\n");
        using (var killed = ProgramRun.Start(["--headless", "--script", script, "--data-dir", data]))
        {
            WaitForLockHolder(data, killed.Id);
            killed.Dispose(); // SIGKILL: no clean-up of its own runs
        }

        File.WriteAllText(Path.Combine(data, "go"), "");
        var (exit, _, err) = ProgramRun.Run(["--headless", "--script", script, "--data-dir", data]);

        Assert.True(exit == 0, $"a program on the directory of a killed one exited {exit}: {err}");
    }

    public static TheoryData<string> WhileTheFirstRuns() => new() { "deleted", "renamed", "replaced by a FIFO", "replaced by a link" };

    [Theory, MemberData(nameof(WhileTheFirstRuns))]
    public void A_lock_file_taken_away_while_the_first_program_runs_lets_no_second_one_in(string what)
    {
        var data = root["data"];
        var script = root["hold.script"];
        // A day of game time: headless, the first program must not reach its end while the test works.
        File.WriteAllText(script, "wait-until file go timeout 86400\n");
        using var owner = ProgramRun.Start(["--headless", "--script", script, "--data-dir", data]);
        WaitForLockHolder(data, owner.Id);
        var file = Path.Combine(data, DataDirectoryLock.FileName);
        switch (what)
        {
            case "deleted": File.Delete(file); break;
            case "renamed": File.Move(file, file + ".old"); break;
            case "replaced by a FIFO": File.Delete(file); MakeFifo(file); break;
            default: File.Delete(file); File.CreateSymbolicLink(file, root["elsewhere"]); break;
        }

        var refused = ProgramRun.Run(["--headless", "--script", script, "--data-dir", data]);

        Assert.True(refused.Exit == 2, $"lock file {what}: the second program exited {refused.Exit}: {refused.Err}");
        Assert.StartsWith($"museumar: {data} is in use by another MuseumAR (process ", refused.Err);
        Assert.True(owner.Running, $"lock file {what}: the first program ended while the second was refused");
        File.WriteAllText(Path.Combine(data, "go"), "");
        var (exit, _, err) = owner.WaitForExit(TimeSpan.FromMinutes(1));
        Assert.True(exit == 0, $"lock file {what}: the first program exited {exit}: {err}");
    }

    public static TheoryData<string, string> NotARegularFile() => new()
    {
        { "a symbolic link", "link" },
        { "a FIFO", "fifo" },
        { "a directory", "directory" },
    };

    [Theory, MemberData(nameof(NotARegularFile))]
    public void A_lock_path_that_is_not_a_regular_file_ends_the_start_with_exit_2_and_touches_nothing_through_it(string kind, string make)
    {
        var data = root["data"];
        Directory.CreateDirectory(data);
        var file = Path.Combine(data, DataDirectoryLock.FileName);
        var target = root["precious.txt"];
        File.WriteAllText(target, "not the program's");
        switch (make)
        {
            case "link": File.CreateSymbolicLink(file, target); break;
            case "fifo": MakeFifo(file); break;
            default: Directory.CreateDirectory(file); break;
        }
        var script = root["one.script"];
        File.WriteAllText(script, "frames 1\n");

        var (exit, _, err) = ProgramRun.Run(["--headless", "--script", script, "--data-dir", data]);

        Assert.True(exit == 2, $"{kind}: exited {exit}: {err}");
        Assert.Equal($"museumar: cannot lock the data directory '{data}': '{file}' is {kind}, not a regular file; remove it (the program writes its process id there)\n", err);
        Assert.Equal("not the program's", File.ReadAllText(target));
    }

    private static void MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    private static void WaitForLockHolder(string data, int pid)
    {
        var file = Path.Combine(data, DataDirectoryLock.FileName);
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until)
        {
            try
            {
                if (File.Exists(file) && File.ReadAllText(file).Trim() == pid.ToString(System.Globalization.CultureInfo.InvariantCulture)) return;
            }
            catch (IOException) { }
            Thread.Sleep(20);
        }
        throw new Xunit.Sdk.XunitException($"process {pid} never took the lock of {data}");
    }
}
