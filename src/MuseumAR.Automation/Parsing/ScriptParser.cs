namespace MuseumAR.Automation.Parsing;

/// <summary>Turns script text into steps, checking every line against a registry before anything runs.</summary>
public static class ScriptParser
{
    /// <summary>Parses every line; throws a <see cref="ScriptException"/> at the first line that is wrong.</summary>
    public static List<ScriptStep> Parse(string text, ScriptRegistry registry, double step)
    {
        var steps = new List<ScriptStep>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = i + 1;
            var source = lines[i].TrimEnd('\r');
            var tokens = ScriptLexer.Split(source, line);
            if (tokens.Count == 0) continue;
            steps.Add(ParseStep(tokens, line, source.Trim(), registry, step));
        }
        return steps;
    }

    private static ScriptStep ParseStep(List<ScriptToken> tokens, int line, string source, ScriptRegistry registry, double step)
    {
        var head = tokens[0];
        var family = head.Quoted ? null : registry.VerbsNamed(head.Text);
        if (family is null)
            throw new ScriptException(line, $"unknown command {Quote(head)}{NameSuggestions.Hint(head.Text, registry.CommandWords)}");
        var r = new ArgReader(tokens, 1, tokens.Count, line, string.Join("  or  ", family.Select(v => v.Usage)), registry, step);
        ScriptVerb verb;
        if (family.Count == 1 && !family[0].Name.Contains(' ')) verb = family[0];
        else
        {
            // A family of verbs ("device pose", "device move", …): the second word picks one.
            var subs = family.Select(v => v.Name[(head.Text.Length + 1)..]).ToArray();
            var sub = r.Choice(family[0].FamilyRole ?? "the second word", subs);
            verb = family[Array.IndexOf(subs, sub)];
        }
        r.UseUsage(verb.Usage);
        var args = verb.ParseArguments(r);
        r.End();
        return new ScriptStep(line, source, verb, args);
    }

    internal static ParsedCondition ParseCondition(IReadOnlyList<ScriptToken> tokens, int start, int end, int line, ScriptRegistry registry, double step)
    {
        var head = tokens[start];
        var text = string.Join(" ", Enumerable.Range(start, end - start).Select(i => tokens[i].Shown));
        var condition = head.Quoted ? null : registry.ConditionNamed(head.Text);
        if (condition is null)
            throw new ScriptException(line, $"unknown condition {Quote(head)}{NameSuggestions.Hint(head.Text, registry.Conditions.Select(c => c.Name))}");
        var r = new ArgReader(tokens, start + 1, end, line, condition.Usage, registry, step);
        var args = condition.ParseArguments(r);
        r.End();
        return new ParsedCondition(line, text, condition, args);
    }

    private static string Quote(ScriptToken t) => t.Quoted ? t.Shown : $"'{t.Text}'";
}
