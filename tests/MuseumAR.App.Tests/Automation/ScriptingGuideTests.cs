using System.Text.RegularExpressions;

namespace MuseumAR.App.Tests.Automation;

/// <summary>
/// The scripts docs/scripting.md offers a newcomer to copy run as written and pass: the first
/// script of the guide and the one its in-process example hands to <see cref="ScriptHarness"/>.
/// </summary>
public class ScriptingGuideTests
{
    private static string Guide() =>
        File.ReadAllText(Path.Combine(ExampleScriptTests.ExamplesDirectory, "..", "docs", "scripting.md")).ReplaceLineEndings("\n");

    // The first fenced block after the heading.
    private static string FirstScript()
    {
        var guide = Guide();
        var heading = guide.IndexOf("## A first script", StringComparison.Ordinal);
        Assert.True(heading >= 0, "docs/scripting.md has no section 'A first script'");
        var open = guide.IndexOf("```\n", heading, StringComparison.Ordinal) + 4;
        var close = guide.IndexOf("```", open, StringComparison.Ordinal);
        return guide[open..close];
    }

    // The C# string the in-process example runs; its only escapes are line breaks.
    private static string HarnessScript()
    {
        var call = Regex.Match(Guide(), "ScriptHarness\\.Run\\(\"((?:[^\"\\\\]|\\\\.)*)\"\\)");
        Assert.True(call.Success, "docs/scripting.md shows no ScriptHarness.Run(\"…\") call");
        return call.Groups[1].Value.Replace("\\n", "\n", StringComparison.Ordinal);
    }

    public static TheoryData<string> Examples => new() { "the first script", "the in-process example" };

    [Theory]
    [MemberData(nameof(Examples))]
    public void The_guides_example_passes_as_written(string example)
    {
        var script = example == "the first script" ? FirstScript() : HarnessScript();
        var r = ScriptHarness.Run(script);
        Assert.True(r.ExitCode == 0, $"{example} exits {r.ExitCode}:\n{r.Errors}\n--- the script:\n{script}");
        Assert.NotEmpty(r.OfType("expect"));
    }
}
