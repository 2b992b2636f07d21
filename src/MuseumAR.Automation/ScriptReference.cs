using System.Text;

namespace MuseumAR.Automation;

/// <summary>The command and condition lists a registry gives: the table in docs/scripting.md and the lines --help prints.</summary>
public static class ScriptReference
{
    /// <summary>The first and last lines of the generated part of docs/scripting.md.</summary>
    public const string Begin = "<!-- generated from the script registry: begin -->", End = "<!-- generated from the script registry: end -->";

    /// <summary>Markdown tables of every command and every condition, with their usage and what they do.</summary>
    public static string Markdown(ScriptRegistry registry)
    {
        var sb = new StringBuilder();
        sb.Append(Begin).Append('\n');
        sb.Append("| command | what it does |\n|---|---|\n");
        foreach (var verb in registry.Verbs) sb.Append($"| {Cell(verb.Usage)} | {verb.Summary} |\n");
        sb.Append('\n');
        sb.Append("| condition | holds when |\n|---|---|\n");
        foreach (var condition in registry.Conditions) sb.Append($"| {Cell(condition.Usage)} | {condition.Summary} |\n");
        sb.Append('\n');
        sb.Append("Snapshot members, in order: ").Append(string.Join(", ", registry.SnapshotMembers.Select(m => $"`{m.Name}`"))).Append(".\n");
        sb.Append(End).Append('\n');
        return sb.ToString();
    }

    /// <summary>One usage line a command, then one a condition, for a terminal.</summary>
    public static string Text(ScriptRegistry registry)
    {
        var sb = new StringBuilder();
        sb.Append("Script commands:\n");
        foreach (var verb in registry.Verbs) sb.Append("  ").Append(verb.Usage).Append('\n');
        sb.Append("Conditions of expect and wait-until:\n");
        foreach (var condition in registry.Conditions) sb.Append("  ").Append(condition.Usage).Append('\n');
        return sb.ToString();
    }

    // A usage in code quotes; the forms of one command ("a  or  b") each in their own, and a '|' escaped for the table.
    private static string Cell(string usage) =>
        string.Join(" · ", usage.Split("  or  ").Select(u => "`" + u.Replace("|", "\\|") + "`"));
}
