using CsCheck;
using MuseumAR.Automation;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace MuseumAR.TestSupport;

/// <summary>
/// Random and mutated scripts for the parser, from the command words of a registry and the pieces
/// scripts are made of. Whatever the text, the parser either accepts it or throws one
/// <see cref="ScriptException"/> whose one-line message names an existing line — the first line
/// that is wrong on its own. Cases come from fixed seeds, one per case, so a failure names the
/// seed that repeats it. A test project derives from it with the registry of the layers it tests.
/// </summary>
public abstract class ScriptParserFuzz
{
    private const int Cases = 20_000;
    private readonly ITestOutputHelper output;
    private readonly ScriptRegistry registry;
    private readonly Gen<string> word, line, randomScript, mutatedScript;
    private readonly string[] accepted;

    protected ScriptParserFuzz(ITestOutputHelper output, ScriptRegistry registry)
    {
        this.output = output;
        this.registry = registry;
        // The lines of other layers' verbs are refused by a registry without them: they make no valid prefix.
        accepted = ValidLines.Where(l => Refusal(l) is null).ToArray();
        word = Gen.Frequency<string>(
            (6, Gen.OneOf(registry.CommandWords.ToArray())),
            (4, Gen.OneOf(registry.Conditions.Select(c => c.Name).ToArray())),
            (12, Gen.OneOf(Pieces)),
            (2, Gen.Int[-100_000, 100_000].Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture))),
            (2, Gen.Double.Select(d => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture))),
            (2, Gen.Char.Array[1, 6].Select(c => new string(c))), // any UTF-16 units, lone surrogates included
            (1, Gen.Int[200, 3000].Select(n => new string('x', n))), // long words
            (1, Gen.Int[1, 60].Select(n => "\"" + new string('\\', n) + "\"")));
        line = Gen.Select(word.Array[0, 9], Gen.OneOf(Separators).Array[10], (words, seps) =>
            string.Concat(words.Select((w, i) => (i == 0 ? "" : seps[i % seps.Length]) + w)));
        randomScript = Gen.Select(line.Array[1, 12], Gen.OneOf(LineBreaks), (lines, br) => string.Join(br, lines));
        // A valid script, then a few edits of its characters or lines.
        mutatedScript = Gen.Select(Gen.OneOf(ValidLines).Array[1, 10], Gen.Int[1, 4].SelectMany(n => Mutation.Array[n]), (lines, edits) =>
        {
            var text = string.Join("\n", lines);
            foreach (var edit in edits) text = edit(text);
            return text;
        });
    }

    private static readonly string[] ValidLines =
    [
        "scene Launcher", "scene \"Launcher\"", "frames 0", "wait 1.5", "wait-until exists Save timeout 10",
        "wait-until text Status ~ \"^Saved\" timeout 2.5", "expect missing Loading", "tap @540,960", "tap MotionTracking/Start",
        "touch 1 down @1,2", "drag @0,0 @100,100 0.5", "pinch @500,500 100 300 1", "twist @500,500 200 -90 1",
        "swipe2 Cube 0 -300 0.5", "click Save", "right-click @3,4", "type Name \"Hall \\\"A\\\" \\u00e9\"", "key W 2",
        "key LeftShift down", "device pose 0 1.5 3 0 0", "device move 1 1.5 2 90 -10 3", "device route scan",
        "cloud latency 0.5", "cloud offline", "cloud fail 2", "invoke Probe Probe.Say \"hi\" 1 true false",
        "set Probe Probe.Speed 2.5", "snapshot Panel/#0", "screenshot \"out dir/shot.png\"", "   # only a comment",
        "frames 3   # a comment after a command", "expect color Save 1 0.5 0 1", "expect popups \"Saved\" 2",
        "expect log info \"loaded\"", "expect files \"persistent/*\" 0", "expect hall-position Cube -3 0 0 0.5",
    ];

    private static readonly string[] Pieces =
    [
        // words of the language
        "timeout", "pose", "move", "route", "scan", "latency", "offline", "online", "fail", "down", "up", "on", "off",
        "true", "false", "info", "warning", "error", "moving", "still", "~", "Probe.Say", "Probe.", ".Say", "Left", "Digit0",
        // numbers
        "0", "1", "-1", "2.5", "-0", "1e3", "1E-45", "1e999", "-1e400", "NaN", "Infinity", "1,5", "0x10", "2147483648",
        "-2147483649", "00", ".5", "5.", "+3", "--1", "1.2.3", "٣",
        // positions and targets
        "@1,2", "@-3.5,1e2", "@1", "@,", "@", "@1,2,3", "@a,b", "@1e999,0", "A/B/C", "A//B", "/A", "A/", "A/#0", "A/#x",
        "A/#", "#0", "A/#-1", "A/#99999999999", "Panel/#0/Button", "..", "../x", "C:\\x", "persistent/*.meta",
        // strings, escapes and broken strings
        "\"\"", "\"a b\"", "\"a\\\"b\"", "\"\\\\\"", "\"\\u00e9\"", "\"\\ud800\"", "\"\\udc00\\ud800\"", "\"\\ud83d\\uddff\"",
        "\"\\x\"", "\"\\u12\"", "\"open", "\"a\"b", "a\"b", "\"", "\"\\\"", "\"(\"", "\"[a-\"", "\"(?<\"", "\"\\p{Nope}\"",
        "\"\t\"", "\"\u0001\"",
        // comments and odd characters
        "#", "# note", "#x y z", "\u0000", "\u0007", "\u001b[31m", "\u007f", "\ufeff", "\u2028", "\u00a0", "\ud800", "\udc00",
        "\ud83d\uddff", "\ud83d", "é", "🗿",
    ];

    private static readonly string[] Separators = [" ", " ", " ", "  ", "\t", "\v", "\f", " \r "];
    private static readonly string[] LineBreaks = ["\n", "\n", "\r\n", "\r", "\n\n"];

    private static readonly Gen<Func<string, string>> Mutation = Gen.OneOf<Func<string, string>>(
        Gen.Select(Gen.Double[0, 1], Gen.OneOf(Pieces), (at, piece) => (Func<string, string>)(s => s.Insert(Index(s, at), piece))),
        Gen.Select(Gen.Double[0, 1], Gen.Char, (at, c) => (Func<string, string>)(s => s.Insert(Index(s, at), c.ToString()))),
        Gen.Select(Gen.Double[0, 1], Gen.Int[1, 8], (at, n) => (Func<string, string>)(s =>
        {
            var i = Index(s, at);
            return s.Remove(i, Math.Min(n, s.Length - i));
        })),
        Gen.Double[0, 1].Select(at => (Func<string, string>)(s => s[..Index(s, at)])), // truncation
        Gen.Select(Gen.Double[0, 1], Gen.OneOf("\"", "#", "\\", "@", "/", "\n", "\r", " ", "~"), (at, c) => (Func<string, string>)(s =>
        {
            var i = Index(s, at);
            return i < s.Length ? s[..i] + c + s[(i + 1)..] : s + c;
        })),
        Gen.Select(Gen.Double[0, 1], Gen.Double[0, 1], (a, b) => (Func<string, string>)(s =>
        {
            // Swap two words.
            var words = s.Split(' ');
            int i = (int)(a * (words.Length - 1)), j = (int)(b * (words.Length - 1));
            (words[i], words[j]) = (words[j], words[i]);
            return string.Join(' ', words);
        })));

    private static int Index(string s, double at) => (int)(at * s.Length);

    [Fact]
    public void Random_scripts_are_accepted_or_refused_with_one_message_naming_the_first_wrong_line() =>
        FuzzSample.Run(output, randomScript, HoldsTheContract, seed: 0x5C1D7, Cases, Show);

    [Fact]
    public void Mutated_valid_scripts_are_accepted_or_refused_with_one_message_naming_the_first_wrong_line() =>
        FuzzSample.Run(output, mutatedScript, HoldsTheContract, seed: 0xED17, Cases, Show);

    [Fact]
    public void Lines_in_front_of_a_wrong_script_move_its_error_by_as_many_lines() =>
        FuzzSample.Run(output, Gen.Select(randomScript, Gen.OneOf(accepted).Array[1, 5], (s, p) => (Script: s, Prefix: p)), c =>
        {
            var (script, prefix) = c;
            if (Refusal(script) is not { } alone) return "accepted";
            var shifted = Refusal(string.Join("\n", prefix) + "\n" + script)
                ?? throw new XunitException("the script was refused alone but accepted behind valid lines");
            Assert.Equal(alone.Line + prefix.Length, shifted.Line);
            Assert.Equal(alone.Problem, shifted.Problem);
            return "refused";
        }, seed: 0xF00D, Cases / 4, c => Show(c.Script) + " behind " + Show(string.Join("\n", c.Prefix)));

    // Returns how the script fared, for the tally the test prints.
    private string HoldsTheContract(string script)
    {
        // Anything but the parser's own error escapes here and fails the case.
        if (Refusal(script) is not { } error)
        {
            // Accepted: then every line is accepted on its own too.
            Assert.All(script.Split('\n'), line => Assert.Null(Refusal(line)));
            return "accepted";
        }
        var lines = script.Split('\n');
        Assert.InRange(error.Line, 1, lines.Length);
        Assert.StartsWith($"line {error.Line}: ", error.Message);
        Assert.False(string.IsNullOrWhiteSpace(error.Problem), "the message gives no reason");
        Assert.DoesNotContain(error.Message, c => c is '\n' or '\r');
        // The line named is wrong on its own, and every line before it is fine.
        var own = Refusal(lines[error.Line - 1]);
        Assert.NotNull(own);
        Assert.Equal(error.Problem, own.Problem);
        for (var i = 0; i < error.Line - 1; i++) Assert.Null(Refusal(lines[i]));
        return error.Line == 1 ? "refused at line 1" : "refused at a later line";
    }

    private ScriptException? Refusal(string script)
    {
        try
        {
            Script.Parse(script, registry);
            return null;
        }
        catch (ScriptException e)
        {
            return e;
        }
    }

    private static string Show(string s) => Escape(s);

    // Every character outside printable ASCII as \uXXXX, so lone surrogates and controls show as what they are.
    private static string Escape(string s) =>
        "\"" + string.Concat(s.Select(c => c is >= ' ' and <= '~' and not '"' and not '\\' ? c.ToString() : $"\\u{(int)c:X4}")) + "\"";
}
