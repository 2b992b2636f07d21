using System.Text.RegularExpressions;
using MuseumAR.App;
using MuseumAR.Automation;

namespace MuseumAR.App.Tests.Automation;

/// <summary>
/// The scripts docs/scripting.md offers a newcomer to copy run as written and pass: the first
/// script of the guide and the one its in-process example hands to <see cref="ScriptHarness"/>;
/// the blocks that show commands and checks read as a script too, so copying one whole works.
/// </summary>
public class ScriptingGuideTests
{
    private static string Guide() =>
        File.ReadAllText(Path.Combine(ExampleScriptTests.ExamplesDirectory, "..", "docs", "scripting.md")).ReplaceLineEndings("\n");

    // The first fenced block after the heading.
    private static string FirstScript() => FirstBlock("A first script");

    private static string FirstBlock(string section)
    {
        var guide = Guide();
        var heading = guide.IndexOf("## " + section + "\n", StringComparison.Ordinal);
        Assert.True(heading >= 0, $"docs/scripting.md has no section '{section}'");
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

    public static TheoryData<string> ShownCommands => new() { "Input", "The simulated place", "Calling the app directly", "Checks" };

    [Theory]
    [MemberData(nameof(ShownCommands))]
    public void The_commands_a_section_shows_parse_as_a_script(string section)
    {
        var block = FirstBlock(section);
        var script = Script.Parse(block, MuseumApp.Scripting);
        Assert.True(script.Steps.Count == block.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length,
            $"'{section}': {script.Steps.Count} commands from the block's lines:\n{block}");
    }
}
