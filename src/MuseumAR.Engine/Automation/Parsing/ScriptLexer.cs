using System.Text.Json;

namespace MuseumAR.Engine.Automation.Parsing;

/// <summary>Splits a script line into words and quoted strings; a '#' at the start of a word begins a comment.</summary>
public static class ScriptLexer
{
    /// <summary>The tokens of one line; throws a <see cref="ScriptException"/> for a broken string.</summary>
    public static List<ScriptToken> Split(string text, int line)
    {
        var tokens = new List<ScriptToken>();
        var i = 0;
        while (true)
        {
            while (i < text.Length && IsBlank(text[i])) i++;
            if (i >= text.Length || text[i] == '#') return tokens;
            if (text[i] == '"')
            {
                var end = ClosingQuote(text, i, line);
                tokens.Add(new ScriptToken(Unescape(text[i..(end + 1)], line), true));
                i = end + 1;
                if (i < text.Length && !IsBlank(text[i]))
                    throw new ScriptException(line, $"a blank must follow the string that ends at column {i}");
                continue;
            }
            var start = i;
            while (i < text.Length && !IsBlank(text[i]))
            {
                // A quote may only open a word: "abc"def" would otherwise be ambiguous.
                if (text[i] == '"') throw new ScriptException(line, $"unexpected '\"' inside the word starting at column {start + 1}");
                i++;
            }
            tokens.Add(new ScriptToken(text[start..i], false));
        }
    }

    private static bool IsBlank(char c) => c is ' ' or '\t' or '\r' or '\f' or '\v';

    private static int ClosingQuote(string text, int open, int line)
    {
        for (var i = open + 1; i < text.Length; i++)
        {
            if (text[i] == '\\') { i++; continue; }
            if (text[i] == '"') return i;
        }
        throw new ScriptException(line, $"the string starting at column {open + 1} has no closing '\"'");
    }

    private static string Unescape(string quoted, int line)
    {
        try { return JsonSerializer.Deserialize<string>(quoted)!; }
        catch (JsonException e)
        {
            throw new ScriptException(line, $"bad string {quoted}: {e.Message.Split(". ")[0]} (strings use JSON escapes such as \\\" \\\\ \\n \\u00e9)");
        }
    }
}
