using MuseumAR.App.Demos;
using MuseumAR.ArSdk.ImageTracking;
using MuseumAR.ArSdk.Session;

namespace MuseumAR.App.Tests.Demos;

public class CenterModeSwitchTests
{
    // Every start value under both rules: the modes written, in order; the last is where it stops.
    [Theory]
    [InlineData("CameraOrWorldRoot", CenterMode.FirstTarget, new[] { CenterMode.Camera })]
    [InlineData("CameraOrWorldRoot", CenterMode.Camera, new[] { CenterMode.SpecificTarget, CenterMode.WorldRoot })]
    [InlineData("CameraOrWorldRoot", CenterMode.SpecificTarget, new[] { CenterMode.WorldRoot })]
    [InlineData("CameraOrWorldRoot", CenterMode.WorldRoot, new[] { CenterMode.ExternalControl, CenterMode.FirstTarget, CenterMode.Camera })]
    [InlineData("CameraOrWorldRoot", CenterMode.ExternalControl, new[] { CenterMode.FirstTarget, CenterMode.Camera })]
    [InlineData("AllButExternalControl", CenterMode.FirstTarget, new[] { CenterMode.Camera })]
    [InlineData("AllButExternalControl", CenterMode.Camera, new[] { CenterMode.SpecificTarget })]
    [InlineData("AllButExternalControl", CenterMode.SpecificTarget, new[] { CenterMode.WorldRoot })]
    [InlineData("AllButExternalControl", CenterMode.WorldRoot, new[] { CenterMode.ExternalControl, CenterMode.FirstTarget })]
    [InlineData("AllButExternalControl", CenterMode.ExternalControl, new[] { CenterMode.FirstTarget })]
    public void Steps_until_the_rule_stops(string rule, CenterMode start, CenterMode[] written)
    {
        var seen = new List<CenterMode>();
        var result = CenterModeSwitch.Step(start, Rule(rule), seen.Add);
        Assert.Equal(written, seen);
        Assert.Equal(written[^1], result);
    }

    // On a real session: the mode ends where the rule stops, and only the image-target rule, and
    // only when it passes "SpecificTarget", makes the image target the centre target.
    [Theory]
    [InlineData("CameraOrWorldRoot", CenterMode.FirstTarget, CenterMode.Camera, false)]
    [InlineData("CameraOrWorldRoot", CenterMode.Camera, CenterMode.WorldRoot, false)] // passes SpecificTarget, sets nothing
    [InlineData("CameraOrWorldRoot", CenterMode.SpecificTarget, CenterMode.WorldRoot, false)]
    [InlineData("CameraOrWorldRoot", CenterMode.WorldRoot, CenterMode.Camera, false)]
    [InlineData("CameraOrWorldRoot", CenterMode.ExternalControl, CenterMode.Camera, false)]
    [InlineData("AllButExternalControl", CenterMode.FirstTarget, CenterMode.Camera, false)]
    [InlineData("AllButExternalControl", CenterMode.Camera, CenterMode.SpecificTarget, true)]
    [InlineData("AllButExternalControl", CenterMode.SpecificTarget, CenterMode.WorldRoot, false)]
    [InlineData("AllButExternalControl", CenterMode.WorldRoot, CenterMode.FirstTarget, false)]
    [InlineData("AllButExternalControl", CenterMode.ExternalControl, CenterMode.FirstTarget, false)]
    public void Writes_the_session_and_sets_the_centre_target_at_SpecificTarget(string rule, CenterMode start, CenterMode end, bool targetSet)
    {
        var app = new DemoTestApp("MotionTracking_ImageTarget");
        var session = app.Component<ArSession>();
        var image = app.Object("ImageTarget").GetComponent<ImageTargetController>()!;
        session.CenterMode = start;
        session.CenterTarget = null;

        CenterModeSwitch.Step(session, Rule(rule), image);

        Assert.Equal(end, session.CenterMode);
        Assert.Equal(targetSet ? image : null, session.CenterTarget);
    }

    [Fact]
    public void The_centre_target_is_never_cleared()
    {
        var app = new DemoTestApp("MotionTracking_ImageTarget");
        var session = app.Component<ArSession>();
        var image = app.Object("ImageTarget").GetComponent<ImageTargetController>()!;
        session.CenterMode = CenterMode.Camera;
        for (var i = 0; i < 6; i++) CenterModeSwitch.Step(session, CenterModeRule.AllButExternalControl, image);
        Assert.Same(image, session.CenterTarget);
    }

    private static CenterModeRule Rule(string name) => name switch
    {
        "CameraOrWorldRoot" => CenterModeRule.CameraOrWorldRoot,
        "AllButExternalControl" => CenterModeRule.AllButExternalControl,
        _ => throw new ArgumentException(name),
    };
}
