using System.Diagnostics;

namespace MuseumAR.Desktop.Tests.CommandLine;

public sealed class HeadlessProgramTests
{
    [Fact]
    public async Task A_headless_script_run_loads_no_native_library()
    {
        var script = Path.GetTempFileName();
        var data = Path.Combine(Path.GetTempPath(), "museumar-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var program = Path.Combine(AppContext.BaseDirectory, "museumar.dll");
            var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { program, "--headless", "--script", script, "--data-dir", data }) start.ArgumentList.Add(a);
            start.Environment["LD_DEBUG"] = "libs"; // the dynamic loader reports every library it opens
            using var process = Process.Start(start)!;
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEnd();
            Assert.True(process.WaitForExit(60_000), "the headless run did not finish within a minute");
            _ = await stdout;

            Assert.Contains("libcoreclr", stderr); // the loader's report is there at all
            Assert.DoesNotContain("libraylib", stderr);
            Assert.DoesNotContain("libGL", stderr);
            Assert.DoesNotContain("libglfw", stderr);
        }
        finally
        {
            File.Delete(script);
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
