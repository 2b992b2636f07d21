using MuseumAR.Automation;
using MuseumAR.Device.Android;
using MuseumAR.Engine.Platform;

namespace MuseumAR.Device.Tests.Android;

/// <summary>The simulated user's answers to permission requests, the phone's settings, and the script line that sets them.</summary>
public class PermissionTests
{
    private const string Camera = AndroidDevice.CameraPermission;

    private static readonly ScriptRegistry Registry = ScriptRegistry.Of(typeof(AndroidDevice).Assembly);

    // Each case: the answers given before the app asks, and then after it asked; what the app holds at each point.
    [Theory]
    [InlineData(new string[0], true, new string[0], true)]                      // nobody said anything: the user grants
    [InlineData(new[] { "deny" }, false, new string[0], false)]                  // denied at the dialog
    [InlineData(new[] { "deny", "grant" }, true, new string[0], true)]           // the last word before the dialog counts
    [InlineData(new string[0], true, new[] { "deny" }, false)]                   // granted, then taken back in the settings
    [InlineData(new[] { "deny" }, false, new[] { "grant" }, true)]               // denied, then allowed in the settings
    [InlineData(new[] { "grant" }, true, new[] { "deny", "grant" }, true)]
    public void The_answer_before_the_request_is_the_dialogs_and_after_it_the_settings(string[] before, bool heldAfterRequest, string[] after, bool heldAtEnd)
    {
        using var f = new DeviceFixture(apiLevel: 23);
        var device = f.Device!;
        foreach (var answer in before) device.AnswerPermission(Camera, answer == "grant");
        Assert.False(device.HasPermission(Camera)); // an answer alone grants nothing before the app asks

        Assert.Equal(heldAfterRequest, device.RequestPermission(Camera));
        Assert.Equal(heldAfterRequest, device.HasPermission(Camera));
        foreach (var answer in after) device.AnswerPermission(Camera, answer == "grant");
        Assert.Equal(heldAtEnd, device.HasPermission(Camera));
        Assert.Equal(heldAtEnd, f.Runtime.Services.Get<ICameraAccess>().CameraAllowed);
    }

    [Fact]
    public void A_denied_permission_is_denied_at_every_request_and_said_so_each_time()
    {
        using var f = new DeviceFixture();
        f.Device!.AnswerPermission(Camera, grant: false);
        Assert.False(f.Device.RequestPermission(Camera));
        Assert.False(f.Device.RequestPermission(Camera));
        Assert.Equal(2, f.Runtime.Log.Entries.Count(e => e.Text == $"Android asked the user for {Camera}; the simulated user denied it"));
    }

    [Fact]
    public void Below_api_23_the_permission_comes_with_the_install_and_cannot_be_answered()
    {
        using var f = new DeviceFixture(apiLevel: 22);
        Assert.True(f.Device!.HasPermission(Camera));
        Assert.True(f.Runtime.Services.Get<ICameraAccess>().CameraAllowed);
        var e = Assert.Throws<InvalidOperationException>(() => f.Device.AnswerPermission(Camera, grant: false));
        Assert.Contains("grants permissions when the app is installed", e.Message);
    }

    [Fact]
    public void Off_android_no_device_and_no_camera_access_are_installed()
    {
        using var f = new DeviceFixture(RuntimePlatform.LinuxPlayer);
        Assert.Null(f.Device);
        Assert.Null(f.Runtime.Services.Find<ICameraAccess>());
    }

    [Fact]
    public void The_permission_line_answers_for_the_user()
    {
        using var f = new DeviceFixture(apiLevel: 28);
        var outcome = ScriptPlay.Run(f.Runtime, "permission camera deny\nframes 1\n", Registry);
        Assert.True(outcome.ExitCode == 0, outcome.Errors);
        Assert.False(f.Device!.RequestPermission(Camera));
        outcome = ScriptPlay.Run(f.Runtime, "permission camera grant\n", Registry);
        Assert.True(outcome.ExitCode == 0, outcome.Errors);
        Assert.True(f.Device.HasPermission(Camera));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, 28, "permission microphone deny", "line 1: ")]
    [InlineData(RuntimePlatform.Android, 28, "permission camera maybe", "line 1: ")]
    [InlineData(RuntimePlatform.Android, 28, "permission camera", "line 1: ")]
    [InlineData(RuntimePlatform.LinuxPlayer, 28, "permission camera deny", "permissions are asked for only on Android, and this run's platform is LinuxPlayer (start with --platform android)")]
    [InlineData(RuntimePlatform.Android, 22, "permission camera deny", "Android at API 22 grants permissions when the app is installed, so there is nothing to grant or deny (start with --android-api 23 or later)")]
    public void A_line_that_cannot_be_answered_stops_the_run_saying_why(RuntimePlatform platform, int apiLevel, string line, string message)
    {
        using var f = new DeviceFixture(platform, apiLevel);
        var outcome = ScriptPlay.Run(f.Runtime, line + "\n", Registry);
        Assert.Equal(ScriptRun.CannotRun, outcome.ExitCode);
        Assert.Contains(message, outcome.Errors);
    }

    [Fact]
    public void A_recording_writes_the_line_it_parses_back_from()
    {
        var verb = Registry.Verb<MuseumAR.Device.Scripting.PermissionVerb>();
        Assert.Equal("permission camera deny", verb.Format(new("camera", false)));
        Assert.Equal("permission camera grant", verb.Format(new("camera", true)));
    }
}
