using MuseumAR.Automation.Parsing;
using MuseumAR.Engine.Input;

namespace MuseumAR.Automation.Verbs;

/// <summary>key NAME S holds a key for S seconds; key NAME down|up presses or releases it and goes on at once.</summary>
public sealed class KeyVerb() : ScriptVerb<KeyVerb.Args>("key", "key NAME S  or  key NAME down|up", "holds the keyboard key NAME (`W`, `A`, `Left`, `LeftShift`, …) for S seconds, or presses or releases it and goes on at once")
{
    /// <summary>The key and either how long it is held or (<see cref="Press"/>) whether it goes down or up.</summary>
    public sealed record Args(Key Key, double Seconds, bool? Press);

    /// <summary>The line that presses (true) or releases (false) a key.</summary>
    public string Format(Key key, bool press) => Format(new Args(key, 0, press));

    /// <inheritdoc />
    public override string Format(Args args) =>
        ScriptText.Line(Name, KeyName(args.Key), args.Press is { } down ? (down ? "down" : "up") : ScriptText.Number(args.Seconds));

    /// <inheritdoc />
    protected override Args Parse(ArgReader args)
    {
        var key = ParseKey(args);
        if (args.Peek is { Quoted: false, Text: "down" or "up" }) return new(key, 0, args.Choice("the key's action", "down", "up") == "down");
        return new(key, args.Seconds("S (or down|up)"), null);
    }

    /// <inheritdoc />
    protected override void Run(ScriptContext run, Args args)
    {
        var input = run.Runtime.Input;
        if (args.Press is { } down)
        {
            input.FeedKey(args.Key, down);
            return;
        }
        input.FeedKey(args.Key, true);
        try { run.RunFor(args.Seconds); }
        finally { input.FeedKey(args.Key, false); }
    }

    private static string KeyName(Key key) =>
        key is >= Key.Digit0 and <= Key.Digit9 ? ((char)('0' + (key - Key.Digit0))).ToString() : key.ToString();

    private static Key ParseKey(ArgReader r)
    {
        var name = r.Word("NAME");
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) return Key.Digit0 + (name[0] - '0');
        if (Enum.TryParse<Key>(name, ignoreCase: true, out var key) && key != Key.None && !int.TryParse(name, out _)) return key;
        throw r.Error($"unknown key '{name}'{NameSuggestions.Hint(name, Enum.GetNames<Key>().Where(n => n != nameof(Key.None)))}");
    }
}
