using MuseumAR.Engine.Input;

namespace MuseumAR.Engine.Automation.Parsing;

/// <summary>Turns script text into commands, checking every line before anything runs.</summary>
public static class ScriptParser
{
    /// <summary>Parses every line; throws a <see cref="ScriptException"/> at the first line that is wrong.</summary>
    public static List<ScriptCommand> Parse(string text)
    {
        var commands = new List<ScriptCommand>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = i + 1;
            var source = lines[i].TrimEnd('\r');
            var tokens = ScriptLexer.Split(source, line);
            if (tokens.Count == 0) continue;
            commands.Add(ParseCommand(tokens, line, source.Trim()));
        }
        return commands;
    }

    private static ScriptCommand ParseCommand(List<ScriptToken> tokens, int line, string source)
    {
        var head = tokens[0];
        if (head.Quoted || !ScriptSyntax.Commands.TryGetValue(head.Text, out var usage))
            throw new ScriptException(line, $"unknown command {Quote(head)}{NameSuggestions.Hint(head.Text, ScriptSyntax.Commands.Keys)}");
        var name = head.Text;
        var r = new ArgReader(tokens, 1, tokens.Count, line, usage);
        var args = new List<object>();
        switch (name)
        {
            case "scene": args.Add(r.Name("NAME")); break;
            case "frames": args.Add(r.Int("N", min: 0)); break;
            case "wait": args.Add(r.NonNegative("S")); break;
            case "wait-until":
                if (tokens.Count < 4 || tokens[^2] is not { Quoted: false, Text: "timeout" })
                    throw r.Error("missing 'timeout S' at the end");
                var timeout = new ArgReader(tokens, tokens.Count - 1, tokens.Count, line, usage).NonNegative("S");
                args.Add(ParseCondition(tokens, 1, tokens.Count - 2, line));
                args.Add(timeout);
                return new ScriptCommand(line, name, args, source);
            case "expect":
                if (tokens.Count < 2) throw r.Error("missing CONDITION");
                args.Add(ParseCondition(tokens, 1, tokens.Count, line));
                return new ScriptCommand(line, name, args, source);
            case "tap" or "click" or "right-click": args.Add(r.PositionArg()); break;
            case "touch":
                args.Add(r.Int("ID", min: 0));
                args.Add(r.Choice("the finger's action", "down", "move", "up"));
                args.Add(r.PositionArg());
                break;
            case "drag":
                args.Add(r.PositionArg("the first POSITION"));
                args.Add(r.PositionArg("the second POSITION"));
                args.Add(r.NonNegative("S"));
                break;
            case "pinch":
                args.Add(r.PositionArg());
                args.Add(r.NonNegative("D1"));
                args.Add(r.NonNegative("D2"));
                args.Add(r.NonNegative("S"));
                break;
            case "twist":
                args.Add(r.PositionArg());
                args.Add(r.NonNegative("D"));
                args.Add(r.Number("DEGREES"));
                args.Add(r.NonNegative("S"));
                break;
            case "swipe2":
                args.Add(r.PositionArg());
                args.Add(r.Number("DX"));
                args.Add(r.Number("DY"));
                args.Add(r.NonNegative("S"));
                break;
            case "type":
                args.Add(r.Target());
                args.Add(r.String("the text"));
                break;
            case "key":
                args.Add(ParseKey(r));
                if (r.Peek is { Quoted: false, Text: "down" or "up" }) args.Add(r.Choice("the key's action", "down", "up") == "down");
                else args.Add(r.NonNegative("S (or down|up)"));
                break;
            case "device": ParseDevice(r, args); break;
            case "cloud": ParseCloud(r, args); break;
            case "invoke":
                args.Add(r.Target());
                args.Add(ParseMember(r, "Component.Operation"));
                while (!r.AtEnd) args.Add(ParseValue(r, "an argument"));
                break;
            case "set":
                args.Add(r.Target());
                args.Add(ParseMember(r, "Component.Field"));
                args.Add(ParseValue(r, "VALUE"));
                break;
            case "snapshot": args.Add(r.Target()); break;
            case "screenshot": args.Add(r.Name("FILE")); break;
        }
        r.End();
        return new ScriptCommand(line, name, args, source);
    }

    private static void ParseDevice(ArgReader r, List<object> args)
    {
        var verb = r.Choice("what the device does", "pose", "move", "route");
        args.Add(verb);
        switch (verb)
        {
            case "pose" or "move":
                r.UseUsage(verb == "pose" ? "device pose X Y Z YAW PITCH" : "device move X Y Z YAW PITCH S");
                foreach (var what in new[] { "X", "Y", "Z", "YAW", "PITCH" }) args.Add(r.Number(what));
                if (verb == "move") args.Add(r.NonNegative("S"));
                break;
            case "route":
                r.UseUsage("device route NAME");
                args.Add(r.Name("NAME"));
                break;
        }
    }

    private static void ParseCloud(ArgReader r, List<object> args)
    {
        var verb = r.Choice("what the map service does", "latency", "offline", "online", "fail");
        args.Add(verb);
        if (verb == "latency") { r.UseUsage("cloud latency S"); args.Add(r.NonNegative("S")); }
        else if (verb == "fail") { r.UseUsage("cloud fail N"); args.Add(r.Int("N", min: 0)); }
        else r.UseUsage($"cloud {verb}");
    }

    private static Key ParseKey(ArgReader r)
    {
        var name = r.Word("NAME");
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) return Key.Digit0 + (name[0] - '0');
        if (Enum.TryParse<Key>(name, ignoreCase: true, out var key) && key != Key.None && !int.TryParse(name, out _)) return key;
        throw r.Error($"unknown key '{name}'{NameSuggestions.Hint(name, Enum.GetNames<Key>().Where(n => n != nameof(Key.None)))}");
    }

    private static MemberRef ParseMember(ArgReader r, string what)
    {
        var text = r.Word(what);
        var dot = text.LastIndexOf('.');
        if (dot <= 0 || dot == text.Length - 1) throw r.Error($"'{text}' must be written {what}");
        return new MemberRef(text[..dot], text[(dot + 1)..]);
    }

    // Values of invoke and set: strings in quotes, numbers, true and false.
    private static object ParseValue(ArgReader r, string what)
    {
        var t = r.Take(what);
        if (t.Quoted) return t.Text;
        if (t.Text is "true" or "false") return t.Text == "true";
        if (ArgReader.TryNumber(t.Text, out var n)) return n;
        throw r.Error($"{what} must be a string in double quotes, a number, true or false; got '{t.Text}'");
    }

    private static Condition ParseCondition(List<ScriptToken> tokens, int start, int end, int line)
    {
        var head = tokens[start];
        var text = string.Join(" ", tokens.Skip(start).Take(end - start).Select(t => t.Shown));
        if (head.Quoted || !ScriptSyntax.Conditions.TryGetValue(head.Text, out var usage))
            throw new ScriptException(line, $"unknown condition {Quote(head)}{NameSuggestions.Hint(head.Text, ScriptSyntax.Conditions.Keys)}");
        var r = new ArgReader(tokens, start + 1, end, line, usage);
        var args = new List<object>();
        switch (head.Text)
        {
            case "scene": args.Add(r.Name("NAME")); break;
            case "exists" or "missing": args.Add(r.Target()); break;
            case "active" or "interactable" or "rendered" or "playing": args.Add(r.Target()); args.Add(r.Bool("true|false")); break;
            case "toggle": args.Add(r.Target()); args.Add(r.Choice("on|off", "on", "off") == "on"); break;
            case "text": args.Add(r.Target()); args.Add(r.Match("the text")); break;
            case "color":
                args.Add(r.Target());
                foreach (var what in new[] { "R", "G", "B", "A" }) args.Add(r.Number(what));
                break;
            case "children": args.Add(r.Target()); args.Add(r.Int("N", min: 0)); break;
            case "position" or "hall-position":
                args.Add(r.Target());
                foreach (var what in new[] { "X", "Y", "Z" }) args.Add(r.Number(what));
                args.Add(r.NonNegative("TOL"));
                break;
            case "device": args.Add(r.Choice("moving|still", "moving", "still") == "moving"); break;
            case "popup": args.Add(r.Match("the text")); break;
            case "popups": args.Add(r.String("the text")); args.Add(r.Int("N", min: 0)); break;
            case "log": args.Add(ParseLevel(r)); args.Add(r.String("the substring")); break;
            case "logs": args.Add(ParseLevel(r)); args.Add(r.Int("N", min: 0)); break;
            case "file" or "no-file": args.Add(FileGlob.Parse(r.Name("GLOB"), line)); break;
            case "files": args.Add(FileGlob.Parse(r.Name("GLOB"), line)); args.Add(r.Int("N", min: 0)); break;
        }
        r.End();
        return new Condition(line, head.Text, args, text);
    }

    private static string Quote(ScriptToken t) => t.Quoted ? t.Shown : $"'{t.Text}'";

    private static Logging.LogLevel ParseLevel(ArgReader r) => r.Choice("LEVEL", "info", "warning", "error") switch
    {
        "info" => Logging.LogLevel.Info,
        "warning" => Logging.LogLevel.Warning,
        _ => Logging.LogLevel.Error,
    };
}
