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
