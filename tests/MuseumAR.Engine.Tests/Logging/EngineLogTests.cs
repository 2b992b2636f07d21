using MuseumAR.Engine.Logging;

namespace MuseumAR.Engine.Tests.Logging;

/// <summary>The log's echo: what a host shows on its terminal of the lines written before and after it asked.</summary>
public class EngineLogTests
{
    [Theory]
    [InlineData(LogLevel.Warning, new[] { "[warning] w1", "[error] e1", "[warning] w2" })]
    [InlineData(LogLevel.Error, new[] { "[error] e1" })]
    [InlineData(LogLevel.Debug, new[] { "[debug] d1", "[info] i1", "[warning] w1", "[error] e1", "[info] i2", "[warning] w2" })]
    public void Echo_writes_the_lines_of_its_level_and_above_those_written_before_it_first(LogLevel from, string[] expected)
    {
        var log = new EngineLog();
        log.Debug("d1");
        log.Info("i1");
        log.Warning("w1");
        log.Error("e1");
        using var echo = new StringWriter();
        log.EchoTo(echo, from);
        log.Info("i2");
        log.Warning("w2");
        log.EchoTo(null);
        log.Error("after the echo stopped");

        Assert.Equal(expected, echo.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(7, log.Entries.Count);
    }
}
