using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace MuseumAR.Engine.Automation.Parsing;

/// <summary>Reads the arguments of one command or condition in order, with messages that name the line and the usage.</summary>
internal sealed class ArgReader
{
    private readonly IReadOnlyList<ScriptToken> tokens;
    private readonly int end;
    private int next;

    public ArgReader(IReadOnlyList<ScriptToken> tokens, int start, int end, int line, string usage)
    {
        this.tokens = tokens;
        next = start;
        this.end = end;
        Line = line;
        Usage = usage;
    }

    public int Line { get; }

    public string Usage { get; private set; }

    public int Position => next;

    public bool AtEnd => next >= end;

    public ScriptToken? Peek => AtEnd ? null : tokens[next];

    /// <summary>Narrows the usage shown in messages once a sub-form is known ("device move …").</summary>
    public void UseUsage(string usage) => Usage = usage;

    public ScriptException Error(string problem) => new(Line, $"{problem} (usage: {Usage})");

    public ScriptToken Take(string what)
    {
        if (AtEnd) throw Error($"missing {what}");
        return tokens[next++];
    }

    public string Word(string what)
    {
        var t = Take(what);
        if (t.Quoted) throw Error($"{what} must be a bare word, got the string {t.Shown}");
        return t.Text;
    }

    /// <summary>A name that may be bare or quoted (scene names, files, globs).</summary>
    public string Name(string what) => Take(what).Text;

    public string String(string what)
    {
        var t = Take(what);
        if (!t.Quoted) throw Error($"{what} must be a string in double quotes, got '{t.Text}'");
        return t.Text;
    }

    public double Number(string what)
    {
        var t = Take(what);
        if (t.Quoted || !TryNumber(t.Text, out var v)) throw Error($"{what} must be a number (with a decimal point), got {t.Shown}");
        return v;
    }

    public int Int(string what, int min = int.MinValue)
    {
        var t = Take(what);
        if (t.Quoted || !int.TryParse(t.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
            throw Error($"{what} must be a whole number, got {t.Shown}");
        if (v < min) throw Error($"{what} must be at least {min}, got {v}");
        return v;
    }

    public double NonNegative(string what)
    {
        var v = Number(what);
        if (v < 0) throw Error($"{what} cannot be negative, got {v.ToString(CultureInfo.InvariantCulture)}");
        return v;
    }

    public string Choice(string what, params string[] choices)
    {
        var t = Take(what);
        if (t.Quoted || !choices.Contains(t.Text))
            throw Error($"{what} must be {string.Join(" or ", choices.Select(c => $"'{c}'"))}, got {t.Shown}");
        return t.Text;
    }

    public bool Bool(string what) => Choice(what, "true", "false") == "true";

    public TargetRef Target(string what = "TARGET")
    {
        var t = Take(what);
        if (!t.Quoted && t.Text.StartsWith('@')) throw Error($"{what} must name an object, got the position '{t.Text}'");
        return TargetRef.Parse(t.Text, Line);
    }

    public PositionRef PositionArg(string what = "POSITION")
    {
        var t = Take(what);
        if (t.Quoted || !t.Text.StartsWith('@')) return new PositionRef(null, TargetRef.Parse(t.Text, Line));
        var parts = t.Text[1..].Split(',');
        if (parts.Length != 2 || !TryNumber(parts[0], out var x) || !TryNumber(parts[1], out var y))
            throw Error($"{what} '{t.Text}' must be written @X,Y with two numbers");
        return new PositionRef(new Vector2((float)x, (float)y), null);
    }

    /// <summary>A string, or '~' and a regular expression.</summary>
    public TextMatch Match(string what)
    {
        if (Peek is { Quoted: false, Text: "~" })
        {
            next++;
            var pattern = String("the regular expression after '~'");
            try { return new TextMatch(pattern, new Regex(pattern, RegexOptions.CultureInvariant)); }
            catch (ArgumentException e) { throw Error($"bad regular expression {new ScriptToken(pattern, true).Shown}: {e.Message}"); }
        }
        return new TextMatch(String(what), null);
    }

    public void End()
    {
        if (!AtEnd) throw Error($"too many arguments: {string.Join(" ", Enumerable.Range(next, end - next).Select(i => tokens[i].Shown))}");
    }

    public static bool TryNumber(string text, out double value) =>
        double.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out value)
        && double.IsFinite(value);
}
