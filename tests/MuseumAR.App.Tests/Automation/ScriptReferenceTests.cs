using MuseumAR.Automation;

namespace MuseumAR.App.Tests.Automation;

/// <summary>docs/scripting.md lists exactly the commands, conditions and snapshot members of the app's script registry.</summary>
public class ScriptReferenceTests
{
    [Fact]
    public void The_docs_list_every_command_and_condition_the_app_knows()
    {
        var path = Path.Combine(ExampleScriptTests.ExamplesDirectory, "..", "docs", "scripting.md");
        var text = File.ReadAllText(path).ReplaceLineEndings("\n");
        var generated = ScriptReference.Markdown(MuseumApp.Scripting);
        var begin = text.IndexOf(ScriptReference.Begin, StringComparison.Ordinal);
        var end = text.IndexOf(ScriptReference.End, StringComparison.Ordinal);
        if (Environment.GetEnvironmentVariable("MUSEUMAR_WRITE_DOCS") == "1")
        {
            text = begin >= 0 && end > begin
                ? text[..begin] + generated + text[(end + ScriptReference.End.Length + 1)..]
                : text.Replace("GENERATED\n", generated, StringComparison.Ordinal);
            File.WriteAllText(path, text);
            return;
        }
        Assert.True(begin >= 0 && end > begin, $"docs/scripting.md has no generated list between '{ScriptReference.Begin}' and '{ScriptReference.End}'");
        Assert.Equal(generated, text[begin..(end + ScriptReference.End.Length + 1)]);
    }

    [Fact]
    public void Every_usage_names_its_command_and_every_summary_says_something()
    {
        var registry = MuseumApp.Scripting;
        Assert.All(registry.Verbs, v => Assert.All(v.Usage.Split("  or  "), form => Assert.StartsWith(v.Name, form)));
        Assert.All(registry.Conditions, c => Assert.All(c.Usage.Split("  or  "), form => Assert.StartsWith(c.Name + " ", form + " ")));
        Assert.All(registry.Verbs.Select(v => v.Summary).Concat(registry.Conditions.Select(c => c.Summary)), s => Assert.True(s.Length > 10, s));
    }
}
