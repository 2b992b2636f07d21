using System.Text.Json;

namespace MuseumAR.Automation.Parsing;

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
            throw new ScriptException(line, $"bad string {Printable(quoted)}: {e.Message.Split(". ")[0]} (strings use JSON escapes such as \\\" \\\\ \\n \\u00e9)");
        }
        catch (ArgumentException)
        {
            // The text itself holds half of a surrogate pair (a broken file or a bad copy), which no string can carry.
            throw new ScriptException(line, "bad string: it holds a lone UTF-16 surrogate, which is not a character");
        }
    }

    // The string as written, with control characters (a raw carriage return, say) shown as \uXXXX,
    // so the message stays on one line and shows what is wrong.
    private static string Printable(string text) =>
        string.Concat(text.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));
}
