using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace MuseumAR.Automation.Parsing;

/// <summary>
/// Reads the arguments of one command or condition in order, with messages that name the line and
/// the usage. A verb's or condition's parse is given one, placed after its name.
/// </summary>
public sealed class ArgReader
{
    /// <summary>How long a script may spend on one wait, gesture or timeout: a day of game time.</summary>
    public const double MaxSeconds = 24 * 60 * 60;

    // A regular expression that has not found its answer within this time fails its condition,
    // rather than holding the run up (a backtracking pattern on a long text can take years).
    private static readonly TimeSpan MatchLimit = TimeSpan.FromSeconds(1);

    private readonly IReadOnlyList<ScriptToken> tokens;
    private readonly ScriptRegistry registry;
    private readonly double step;
    private int end;
    private int next;

    internal ArgReader(IReadOnlyList<ScriptToken> tokens, int start, int end, int line, string usage, ScriptRegistry registry, double step)
    {
        this.tokens = tokens;
        next = start;
        this.end = end;
        this.registry = registry;
        this.step = step;
        Line = line;
        Usage = usage;
    }

    /// <summary>The script line being read (1-based).</summary>
    public int Line { get; }

    /// <summary>The usage that error messages show.</summary>
    public string Usage { get; private set; }

    /// <summary>How many arguments are left.</summary>
    public int Remaining => end - next;

    /// <summary>True when every argument has been read.</summary>
    public bool AtEnd => next >= end;

    /// <summary>The next argument without taking it, or null at the end.</summary>
    public ScriptToken? Peek => AtEnd ? null : tokens[next];

    /// <summary>The argument some places ahead without taking anything (0 is the next one), or null past the end.</summary>
    public ScriptToken? PeekAt(int ahead) => next + ahead < end ? tokens[next + ahead] : null;

    /// <summary>An error of this line that names the problem and shows the usage.</summary>
    public ScriptException Error(string problem) => new(Line, $"{problem} (usage: {Usage})");

    /// <summary>Takes the next argument as it was written.</summary>
    public ScriptToken Take(string what)
    {
        if (AtEnd) throw Error($"missing {what}");
        return tokens[next++];
    }

    /// <summary>A bare word (not a quoted string).</summary>
    public string Word(string what)
    {
        var t = Take(what);
        if (t.Quoted) throw Error($"{what} must be a bare word, got the string {t.Shown}");
        return t.Text;
    }

    /// <summary>A name that may be bare or quoted (scene names, routes, globs).</summary>
    public string Name(string what) => Take(what).Text;

    /// <summary>A file path, bare or quoted; an empty or blank one, or one holding a NUL character, is refused.</summary>
    public string FilePath(string what)
    {
        var t = Take(what);
        if (t.Text.Length == 0) throw Error($"{what} must name a file, got an empty string");
        if (string.IsNullOrWhiteSpace(t.Text)) throw Error($"{what} must name a file, got only blanks {t.Shown}");
        if (t.Text.Contains('\0')) throw Error($"{what} must not hold a NUL character, got {t.Shown}");
        return t.Text;
    }

    /// <summary>A string in double quotes.</summary>
    public string String(string what)
    {
        var t = Take(what);
        if (!t.Quoted) throw Error($"{what} must be a string in double quotes, got '{t.Text}'");
        return t.Text;
    }

    /// <summary>A finite number.</summary>
    public double Number(string what)
    {
        var t = Take(what);
        if (t.Quoted || !TryNumber(t.Text, out var v)) throw Error($"{what} must be a number (with a decimal point), got {t.Shown}");
        return v;
    }

    /// <summary>A whole number of at least <paramref name="min"/>.</summary>
    public int Int(string what, int min = int.MinValue)
    {
        var t = Take(what);
        if (t.Quoted || !int.TryParse(t.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
            throw Error($"{what} must be a whole number, got {t.Shown}");
        if (v < min) throw Error($"{what} must be at least {min}, got {v}");
        return v;
    }

    /// <summary>A number that is not negative.</summary>
    public double NonNegative(string what)
    {
        var v = Number(what);
        if (v < 0) throw Error($"{what} cannot be negative, got {v.ToString(CultureInfo.InvariantCulture)}");
        return v;
    }

    /// <summary>Seconds of game time the run spends frames on: not negative, and no more than a day.</summary>
    public double Seconds(string what)
    {
        var v = NonNegative(what);
        if (v > MaxSeconds)
            throw Error($"{what} is more than a day of game time ({MaxSeconds.ToString(CultureInfo.InvariantCulture)} s), got {v.ToString(CultureInfo.InvariantCulture)}");
        return v;
    }

    /// <summary>A number of frames: not negative, and no more than a day of game time at the run's step.</summary>
    public int Frames(string what)
    {
        var n = Int(what, min: 0);
        var most = MaxFrames(step);
        if (n > most)
            throw Error($"{what} is more than a day of game time at a step of {step.ToString("0.######", CultureInfo.InvariantCulture)} s ({most} frames), got {n}");
        return n;
    }

    /// <summary>One of the given bare words.</summary>
    public string Choice(string what, params string[] choices)
    {
        var t = Take(what);
        if (t.Quoted || !choices.Contains(t.Text))
            throw Error($"{what} must be {string.Join(" or ", choices.Select(c => $"'{c}'"))}, got {t.Shown}");
        return t.Text;
    }

    /// <summary>"true" or "false".</summary>
    public bool Bool(string what) => Choice(what, "true", "false") == "true";

    /// <summary>A TARGET (a name or path, never a position).</summary>
    public TargetRef Target(string what = "TARGET")
    {
        var t = Take(what);
        if (!t.Quoted && t.Text.StartsWith('@')) throw Error($"{what} must name an object, got the position '{t.Text}'");
        return TargetRef.Parse(t.Text, Line);
    }

    /// <summary>A POSITION: "@X,Y" or a TARGET.</summary>
    public PositionRef Position(string what = "POSITION")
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
            try { return new TextMatch(pattern, new Regex(pattern, RegexOptions.CultureInvariant, MatchLimit)); }
            catch (ArgumentException e) { throw Error($"bad regular expression {new ScriptToken(pattern, true).Shown}: {e.Message}"); }
        }
        return new TextMatch(String(what), null);
    }

    /// <summary>A CONDITION made of the next <paramref name="count"/> arguments.</summary>
    public ParsedCondition Condition(int count)
    {
        var start = next;
        next += count;
        return ScriptParser.ParseCondition(tokens, start, start + count, Line, registry, step);
    }

    /// <summary>Splits the last <paramref name="count"/> arguments off into a reader of their own; this one then ends before them.</summary>
    public ArgReader Tail(int count)
    {
        var tail = new ArgReader(tokens, end - count, end, Line, Usage, registry, step);
        end -= count;
        return tail;
    }

    /// <summary>Narrows the usage shown in messages once a sub-form is known.</summary>
    public void UseUsage(string usage) => Usage = usage;

    /// <summary>Refuses arguments that were not read.</summary>
    public void End()
    {
        if (!AtEnd) throw Error($"too many arguments: {string.Join(" ", Enumerable.Range(next, end - next).Select(i => tokens[i].Shown))}");
    }

    /// <summary>The most frames a script may ask for at a step: a day of game time.</summary>
    public static int MaxFrames(double step) => (int)Math.Min(int.MaxValue, Math.Floor(MaxSeconds / step + 1e-6));

    /// <summary>Reads a finite number written with a decimal point and an optional exponent.</summary>
    public static bool TryNumber(string text, out double value) =>
        double.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out value)
        && double.IsFinite(value);
}
