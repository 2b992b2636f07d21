using MuseumAR.Automation;
using MuseumAR.Automation.Verbs;

namespace MuseumAR.Automation.Tests;

/// <summary>
/// Every verb and condition writes its arguments back as a line that parses to the same
/// arguments: the recorder writes its lines this way, so a recording cannot drift from the parser.
/// </summary>
public class ScriptFormatTests
{
    [Theory]
    [InlineData("scene \"Launcher\"", "scene Launcher")]
    [InlineData("frames 0", "frames 0")]
    [InlineData("wait 1.50", "wait 1.5")]
    [InlineData("wait-until exists Save timeout 10", "wait-until exists Save timeout 10")]
    [InlineData("expect-always exists \"A for\" for 2.50", "expect-always exists \"A for\" for 2.5")]
    [InlineData("expect missing \"Name with blanks\"", "expect missing \"Name with blanks\"")]
    [InlineData("tap @10.5,-3", "tap @10.5,-3")]
    [InlineData("tap MotionTracking/Start", "tap MotionTracking/Start")]
    [InlineData("touch 1 move Save", "touch 1 move Save")]
    [InlineData("touch 0 down @100.25,0.33333334", "touch 0 down @100.25,0.33333334")]
    [InlineData("drag @0,0 @100,100 0.5", "drag @0,0 @100,100 0.5")]
    [InlineData("pinch @500,500 100 300 1", "pinch @500,500 100 300 1")]
    [InlineData("twist @500,500 200 -90 1", "twist @500,500 200 -90 1")]
    [InlineData("swipe2 Cube 0 -300 0.5", "swipe2 Cube 0 -300 0.5")]
    [InlineData("click Save", "click Save")]
    [InlineData("right-click @3,4", "right-click @3,4")]
    [InlineData("type Name \"Hall \\\"A\\\" \\u00e9\"", "type Name \"Hall \\\"A\\\" é\"")]
    [InlineData("key leftshift up", "key LeftShift up")]
    [InlineData("key 7 0.1", "key 7 0.1")]
    [InlineData("invoke Probe MuseumAR.Automation.Tests.Probe.Say \"hi\" 1 true false", "invoke Probe MuseumAR.Automation.Tests.Probe.Say \"hi\" 1 true false")]
    [InlineData("invoke Name TextInput.Type \"\\b\"", "invoke Name TextInput.Type \"\\b\"")]
    [InlineData("set Probe Probe.Speed 2.50", "set Probe Probe.Speed 2.5")]
    [InlineData("snapshot Panel/#0", "snapshot Panel/#0")]
    [InlineData("screenshot \"out dir/shot.png\"", "screenshot \"out dir/shot.png\"")]
    [InlineData("expect scene Demo", "expect scene Demo")]
    [InlineData("expect exists A/B/C", "expect exists A/B/C")]
    [InlineData("expect active Save true", "expect active Save true")]
    [InlineData("expect interactable Save false", "expect interactable Save false")]
    [InlineData("expect rendered VideoPanel true", "expect rendered VideoPanel true")]
    [InlineData("expect playing VideoPanel false", "expect playing VideoPanel false")]
    [InlineData("expect toggle Music on", "expect toggle Music on")]
    [InlineData("expect text Title \"Hello\\nWorld\"", "expect text Title \"Hello\\nWorld\"")]
    [InlineData("expect text Title ~ \"H.l+o\"", "expect text Title ~ \"H.l+o\"")]
    [InlineData("expect color Save 1 0.5 0 1", "expect color Save 1 0.5 0 1")]
    [InlineData("expect children MapGrid 3", "expect children MapGrid 3")]
    [InlineData("expect position Cube 0 1.5 0 0.01", "expect position Cube 0 1.5 0 0.01")]
    [InlineData("expect log info \"loaded\"", "expect log info \"loaded\"")]
    [InlineData("expect logs error 0", "expect logs error 0")]
    [InlineData("expect file persistent/SparseSpatialMap/*.meta", "expect file persistent/SparseSpatialMap/*.meta")]
    [InlineData("expect no-file sdcard/DCIM/*", "expect no-file sdcard/DCIM/*")]
    [InlineData("expect files \"persistent/*\" 0", "expect files persistent/* 0")]
    public void A_line_is_written_back_in_its_plain_form_which_parses_to_the_same_arguments(string line, string written)
    {
        var step = Assert.Single(Script.Parse(line).Steps);
        Assert.Equal(written, step.Format());
        var again = Assert.Single(Script.Parse(written).Steps);
        Assert.Same(step.Verb, again.Verb);
        Assert.Equal(written, again.Format());
    }

    [Fact]
    public void Every_verb_and_condition_of_the_engine_is_in_the_table_above()
    {
        var lines = typeof(ScriptFormatTests).GetMethod(nameof(A_line_is_written_back_in_its_plain_form_which_parses_to_the_same_arguments))!
            .GetCustomAttributes(typeof(InlineDataAttribute), false).Cast<InlineDataAttribute>()
            .Select(a => Script.Parse((string)a.GetData(null!).First()[0]).Steps[0]).ToList();
        Assert.All(ScriptRegistry.Engine.Verbs, v => Assert.Contains(lines, s => s.Verb == v));
        var conditions = lines.Select(s => s.Args).OfType<ExpectVerb.Args>().Select(a => a.Condition.Condition).ToList();
        Assert.All(ScriptRegistry.Engine.Conditions, c => Assert.Contains(c, conditions));
    }

    [Theory]
    [InlineData(100.25f, 1f / 3f)]
    [InlineData(-0.0001f, 1e7f)]
    [InlineData(float.Epsilon, 3.4028235e38f)]
    public void A_pixel_is_written_so_that_it_parses_back_to_the_same_floats(float x, float y)
    {
        var touch = ScriptRegistry.Engine.Verb<TouchVerb>();
        var line = touch.Format(new(2, TouchVerb.Action.Up, new(new(x, y), null)));
        var args = Script.Parse(line).Steps[0].ArgsAs<TouchVerb.Args>();
        Assert.Equal((2, TouchVerb.Action.Up, new System.Numerics.Vector2(x, y)), (args.Finger, args.Does, args.At.Pixel!.Value));
    }
}
