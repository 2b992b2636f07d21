using MuseumAR.Device.Android;
using MuseumAR.Device.Torch;
using MuseumAR.Engine.Logging;
using MuseumAR.Engine.Platform;

namespace MuseumAR.Device.Tests.Torch;

public class TorchPluginTests
{
    private static (DeviceFixture Fixture, TorchPlugin Torch) Make(RuntimePlatform platform = RuntimePlatform.Android, int apiLevel = 28, bool grantCamera = true)
    {
        var f = new DeviceFixture(platform, apiLevel);
        if (grantCamera) f.Device?.RequestPermission(AndroidDevice.CameraPermission);
        var torch = f.Runtime.CreateObject("Torch").AddComponent<TorchPlugin>();
        f.Host.RunFrames(1);
        return (f, torch);
    }

    private static string[] Requests(DeviceFixture f) => f.Events.OfType<TorchEvent>().Select(e => e.Request).ToArray();

    [Fact]
    public void On_then_off_lights_and_darkens_and_reports_both()
    {
        var (f, torch) = Make();
        using var _ = f;
        torch.SwitchOn();
        Assert.Equal(TorchMode.On, torch.Mode);
        Assert.True(torch.IsLit);
        f.Host.RunSeconds(1);
        Assert.True(torch.IsLit);
        torch.SwitchOff();
        Assert.Equal(TorchMode.Off, torch.Mode);
        Assert.False(torch.IsLit);
        Assert.Equal(new[] { "on", "off" }, Requests(f));
        Assert.All(f.Events.OfType<TorchEvent>(), e => Assert.Null(e.Period));
    }

    [Fact]
    public void Sos_follows_the_morse_pattern_and_off_ends_it()
    {
        var (f, torch) = Make();
        using var _ = f;
        torch.Sos();
        Assert.Equal(TorchMode.Sos, torch.Mode);
        var unit = torch.SosUnitSeconds;
        var start = torch.ModeStartedAt;
        // ... --- ... then a long pause, over and over: lit at the dots and dashes only.
        const string expected = "1010100011101110111000101010000000" + "10101";
        var seen = string.Concat(Enumerable.Range(0, expected.Length).Select(i => torch.IsLitAt(start + (i + 0.5) * unit) ? '1' : '0'));
        Assert.Equal(expected, seen);

        torch.SwitchOff();
        Assert.Equal(TorchMode.Off, torch.Mode);
        Assert.False(torch.IsLitAt(start)); // a lit moment of the signal
        Assert.Equal(new[] { "sos", "off" }, Requests(f));
    }

    [Fact]
    public void Blink_alternates_on_game_time_and_on_ends_it()
    {
        var (f, torch) = Make();
        using var _ = f;
        torch.Blink(0.2f);
        Assert.Equal(TorchMode.Blinking, torch.Mode);
        Assert.Equal(0.2f, torch.BlinkPeriod);
        var start = torch.ModeStartedAt;
        Assert.Equal(new[] { true, false, true, false }, new[] { 0.1, 0.3, 0.5, 0.7 }.Select(t => torch.IsLitAt(start + t)));

        f.Host.RunSeconds(0.3); // into the dark half of the first cycle
        Assert.False(torch.IsLit);
        f.Runtime.Clock.TimeScale = 0f; // a paused game freezes the light
        f.Host.RunSeconds(0.2);
        Assert.False(torch.IsLit);

        torch.SwitchOn();
        Assert.Equal(TorchMode.On, torch.Mode);
        Assert.True(torch.IsLitAt(start + 0.3));
        Assert.Equal(new[] { "blink", "on" }, Requests(f));
        Assert.Equal(new TorchEvent("blink", 0.2f), f.Events.OfType<TorchEvent>().First());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_blink_period_must_be_positive(float period)
    {
        var (f, torch) = Make();
        using var _ = f;
        Assert.Throws<ArgumentOutOfRangeException>(() => torch.Blink(period));
        Assert.Equal(TorchMode.Off, torch.Mode);
        Assert.Empty(f.Events.OfType<TorchEvent>());
    }

    [Theory]
    [InlineData(23, false)]
    [InlineData(28, false)]
    [InlineData(22, true)]
    public void From_api_23_the_first_switch_on_asks_for_the_camera_and_stays_dark(int apiLevel, bool litAtOnce)
    {
        var (f, torch) = Make(apiLevel: apiLevel, grantCamera: false);
        using var _ = f;
        Assert.Equal(litAtOnce, f.Device!.HasPermission(AndroidDevice.CameraPermission));

        torch.SwitchOn();
        Assert.Equal(litAtOnce, torch.IsLit);
        Assert.True(f.Device.HasPermission(AndroidDevice.CameraPermission)); // the simulated user granted it

        torch.SwitchOff();
        torch.SwitchOn();
        Assert.True(torch.IsLit);
        Assert.Equal(new[] { "on", "off", "on" }, Requests(f));
    }

    [Fact]
    public void Without_the_camera_permission_blink_and_sos_stay_dark_and_say_why()
    {
        var (f, torch) = Make(apiLevel: 23, grantCamera: false);
        using var _ = f;
        torch.Blink(0.2f);
        Assert.Equal(TorchMode.Off, torch.Mode);
        torch.Sos();
        Assert.Equal(TorchMode.Off, torch.Mode);
        Assert.False(torch.IsLitAt(torch.ModeStartedAt));
        Assert.False(f.Device!.HasPermission(AndroidDevice.CameraPermission)); // only a switch-on asks
        Assert.Equal(2, f.Runtime.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains("camera permission")));
        Assert.Equal(new[] { "blink", "sos" }, Requests(f));
    }

    [Fact]
    public void Off_android_the_torch_needs_no_permission()
    {
        var (f, torch) = Make(RuntimePlatform.LinuxPlayer);
        using var _ = f;
        torch.SwitchOn();
        Assert.True(torch.IsLit);
    }
}
