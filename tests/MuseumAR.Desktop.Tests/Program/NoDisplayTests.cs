namespace MuseumAR.Desktop.Tests.Program;

/// <summary>A window run on a machine without a display says so and exits 2 instead of crashing.</summary>
public sealed class NoDisplayTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "museumar-tests", "nodisplay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    public static TheoryData<string, string?> Displays => new()
    {
        { "DISPLAY unset", null },
        { "DISPLAY empty", "" },
        { "DISPLAY naming no server", ":8817" },
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public void The_window_without_a_display_exits_2_with_the_message(string what, string? display)
    {
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };

        var (exit, output, err) = ProgramRun.Run(["--data-dir", data], environment);

        Assert.True(exit == 2, $"{what}: exit {exit}; {err}");
        Assert.Equal("museumar: cannot open a window: no display (set DISPLAY, run under xvfb-run, or use --headless --script FILE)\n", err);
        Assert.Equal("", output);
        Assert.False(Directory.Exists(data), $"{what}: the data directory was made although nothing could run");
    }
}
