using MuseumAR.Automation;
using MuseumAR.Automation.Conditions;
using MuseumAR.Automation.Verbs;
using MuseumAR.Engine.Input;
using MuseumAR.Engine.Logging;

namespace MuseumAR.Automation.Tests.Parsing;

public class ScriptParserTests
{
    [Theory]
    [InlineData("scene Launcher")]
    [InlineData("scene \"Launcher\"")]
    [InlineData("frames 0")]
    [InlineData("wait 1.5")]
    [InlineData("wait-until exists Save timeout 10")]
    [InlineData("wait-until text Status ~ \"^Saved\" timeout 2.5")]
    [InlineData("expect-always text Status ~ \"Ball Count\" for 15")]
    [InlineData("expect missing Loading")]
    [InlineData("tap @540,960")]
    [InlineData("tap @10.5,-3")]
    [InlineData("tap MotionTracking/Start")]
    [InlineData("touch 1 down @1,2")]
    [InlineData("touch 1 move Save")]
    [InlineData("touch 1 up @1,2")]
    [InlineData("drag @0,0 @100,100 0.5")]
    [InlineData("pinch @500,500 100 300 1")]
    [InlineData("twist @500,500 200 -90 1")]
    [InlineData("swipe2 Cube 0 -300 0.5")]
    [InlineData("click Save")]
    [InlineData("right-click @3,4")]
    [InlineData("type Name \"Hall \\\"A\\\" \\u00e9\"")]
    [InlineData("key W 2")]
    [InlineData("key LeftShift down")]
    [InlineData("key leftshift up")]
    [InlineData("key 7 0.1")]
    [InlineData("invoke Probe Probe.Add 2")]
    [InlineData("invoke Probe Probe.Quit")]
    [InlineData("invoke Probe MuseumAR.Automation.Tests.Probe.Say \"hi\" 1 true false")]
    [InlineData("set Probe Probe.Speed 2.5")]
    [InlineData("snapshot Panel/#0")]
    [InlineData("screenshot out/shot.png")]
    [InlineData("screenshot \"out dir/shot.png\"")]
    [InlineData("   # only a comment")]
    [InlineData("frames 3   # a comment after a command")]
    public void Accepts_every_command_form(string line) => Assert.Equal(line.Trim().StartsWith('#') ? 0 : 1, Script.Parse(line).Steps.Count);

    [Theory]
    [InlineData("scene Demo")]
    [InlineData("exists A/B/C")]
    [InlineData("missing \"Name with blanks\"")]
    [InlineData("active Save true")]
    [InlineData("interactable Save false")]
    [InlineData("rendered VideoPanel true")]
    [InlineData("playing VideoPanel true")]
    [InlineData("toggle Music on")]
    [InlineData("text Title \"Hello\"")]
    [InlineData("text Title ~ \"H.l+o\"")]
    [InlineData("color Save 1 0.5 0 1")]
    [InlineData("children MapGrid 3")]
    [InlineData("position Cube 0 1.5 0 0.01")]
    [InlineData("log info \"loaded\"")]
    [InlineData("logs error 0")]
    [InlineData("file persistent/SparseSpatialMap/*.meta")]
    [InlineData("no-file sdcard/DCIM/*")]
    [InlineData("files \"persistent/*\" 0")]
    public void Accepts_every_condition(string condition)
    {
        var script = Script.Parse($"expect {condition}\nwait-until {condition} timeout 1");
        Assert.Equal(condition.Split(' ')[0], script.Steps[0].ArgsAs<ExpectVerb.Args>().Condition.Condition.Name);
        Assert.Equal(condition.Split(' ')[0], script.Steps[1].ArgsAs<WaitUntilVerb.Args>().Condition.Condition.Name);
    }

    [Theory]
    // syntax
    [InlineData("frames 1\ntype Name \"open", "line 2: the string starting at column 11 has no closing '\"'")]
    [InlineData("type Name \"a\"b", "line 1: a blank must follow the string")]
    [InlineData("type Name ab\"c\"", "line 1: unexpected '\"' inside the word")]
    [InlineData("type Name \"bad \\q escape\"", "line 1: bad string")]
    [InlineData("tap @1;2", "line 1: POSITION '@1;2' must be written @X,Y")]
    [InlineData("tap Panel//Button", "line 1: target 'Panel//Button' has an empty name")]
    [InlineData("tap \"#2\"", "line 1: target '#2' must start with a name")]
    [InlineData("tap #2", "line 1: missing POSITION")] // a '#' opening a word starts a comment
    [InlineData("tap Panel/#x", "line 1: target 'Panel/#x': '#x' is not a child index")]
    [InlineData("expect text Title ~ \"(\"", "line 1: bad regular expression")]
    [InlineData("expect file ../outside", "line 1: file pattern '../outside' must not contain")]
    [InlineData("expect file /etc/passwd", "line 1: file pattern '/etc/passwd' must be relative")]
    // unknown command or condition, with the nearest known one
    [InlineData("\n\ntapp @1,1", "line 3: unknown command 'tapp' (did you mean 'tap'?)")]
    [InlineData("wiat 1", "line 1: unknown command 'wiat' (did you mean 'wait'?)")]
    [InlineData("fly away", "line 1: unknown command 'fly'")]
    [InlineData("expect exist Save", "line 1: unknown condition 'exist' (did you mean 'exists'?)")]
    [InlineData("key Shfit 1", "line 1: unknown key 'Shfit'")]
    [InlineData("key Spcae 1", "(did you mean 'Space'?)")]
    // wrong argument count
    [InlineData("tap", "line 1: missing POSITION (usage: tap POSITION)")]
    [InlineData("frames 1 2", "line 1: too many arguments: 2 (usage: frames N)")]
    [InlineData("drag @1,1 @2,2", "line 1: missing S (usage: drag POSITION POSITION S)")]
    [InlineData("expect", "line 1: missing CONDITION")]
    [InlineData("wait-until exists Save", "line 1: missing 'timeout S' at the end")]
    [InlineData("expect color Save 1 1 1", "line 1: missing A (usage: color TARGET R G B A)")]
    [InlineData("set Probe Probe.Speed", "line 1: missing VALUE")]
    // wrong argument type
    [InlineData("frames 1.5", "line 1: N must be a whole number, got 1.5")]
    [InlineData("frames -1", "line 1: N must be at least 0")]
    [InlineData("wait soon", "line 1: S must be a number (with a decimal point), got soon")]
    [InlineData("wait 1,5", "line 1: S must be a number")]
    [InlineData("wait -2", "line 1: S cannot be negative")]
    [InlineData("type Name hello", "line 1: the text must be a string in double quotes, got 'hello'")]
    [InlineData("touch 0 press @1,1", "line 1: the finger's action must be 'down' or 'move' or 'up', got press")]
    [InlineData("expect active Save yes", "line 1: true|false must be 'true' or 'false', got yes")]
    [InlineData("expect toggle Music true", "line 1: on|off must be 'on' or 'off'")]
    [InlineData("expect log debug \"x\"", "line 1: LEVEL must be 'info' or 'warning' or 'error'")]
    [InlineData("expect exists @1,1", "line 1: TARGET must name an object, got the position '@1,1'")]
    [InlineData("invoke Probe Add 1", "line 1: 'Add' must be written Component.Operation")]
    [InlineData("invoke Probe Probe.Say hello", "line 1: an argument must be a string in double quotes, a number, true or false; got 'hello'")]
    public void Reports_the_line_and_what_is_wrong(string script, string message)
    {
        var e = Assert.Throws<ScriptException>(() => Script.Parse(script));
        Assert.Contains(message, e.Message);
        Assert.StartsWith("line ", e.Message);
    }

    [Fact]
    public void Decodes_json_escapes_and_keeps_hash_inside_strings_and_paths()
    {
        var s = Script.Parse("type Name \"a # b\\n\\u00e9\\\\\"  # trailing comment\nsnapshot Grid/#2/Label");
        Assert.Equal("a # b\né\\", s.Steps[0].ArgsAs<TypeVerb.Args>().Text);
        var target = s.Steps[1].ArgsAs<SnapshotVerb.Args>().Of;
        Assert.Equal(new[] { "Grid" }, target.Suffix);
        Assert.Equal(new[] { "#2", "Label" }, target.Steps);
    }

    [Fact]
    public void Parses_typed_arguments()
    {
        var s = Script.Parse("key LeftShift down\nkey W 2\nexpect logs warning 3\ninvoke X Probe.Say \"s\" 2 true\nkey 0 1");
        Assert.Equal(new KeyVerb.Args(Key.LeftShift, 0, true), s.Steps[0].Args);
        Assert.Equal(new KeyVerb.Args(Key.W, 2.0, null), s.Steps[1].Args);
        var logs = s.Steps[2].ArgsAs<ExpectVerb.Args>().Condition;
        Assert.Equal(new LogsCondition.Args(LogLevel.Warning, 3), logs.Args);
        Assert.Equal(new object[] { "s", 2.0, true }, s.Steps[3].ArgsAs<InvokeVerb.Args>().Arguments);
        Assert.Equal(Key.Digit0, s.Steps[4].ArgsAs<KeyVerb.Args>().Key);
    }

    [Fact]
    public void Keeps_the_line_numbers_of_the_source_past_blank_and_comment_lines()
    {
        var s = Script.Parse("# header\n\nframes 1\r\n   \n  wait 1  ");
        Assert.Equal(new[] { 3, 5 }, s.Steps.Select(c => c.Line));
        Assert.Equal("wait 1", s.Steps[1].Text);
    }

    [Fact]
    public void Every_command_and_condition_of_the_engine_is_in_the_tables_above()
    {
        // The tables above use every name; this keeps them honest when a name is added.
        var commandLines = typeof(ScriptParserTests).GetMethod(nameof(Accepts_every_command_form))!
            .GetCustomAttributes(typeof(InlineDataAttribute), false).Cast<InlineDataAttribute>()
            .Select(a => ((string)a.GetData(null!).First()[0]).Trim().Split(' ')[0]).ToHashSet();
        Assert.All(ScriptRegistry.Engine.CommandWords, k => Assert.Contains(k, commandLines));
        var conditionLines = typeof(ScriptParserTests).GetMethod(nameof(Accepts_every_condition))!
            .GetCustomAttributes(typeof(InlineDataAttribute), false).Cast<InlineDataAttribute>()
            .Select(a => ((string)a.GetData(null!).First()[0]).Split(' ')[0]).ToHashSet();
        Assert.All(ScriptRegistry.Engine.Conditions, c => Assert.Contains(c.Name, conditionLines));
    }
}
