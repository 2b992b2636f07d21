using MuseumAR.Device.Torch;
using MuseumAR.Engine.Platform;

namespace MuseumAR.App.Tests.Capture;

public class ExamplesTests
{
    private sealed record Scene(CaptureFixture F, examples Torch, TorchPlugin? Plugin)
    {
        // (on-button, off-button, indicator)
        public (bool, bool, bool) Visible => (Torch.openFlashBtn!.ActiveSelf, Torch.closeFlashBtn!.ActiveSelf, Torch.flashlgithOBj!.ActiveSelf);

        public void Press(string handler) => typeof(examples).GetMethod(handler)!.Invoke(Torch, null);
    }

    private static Scene Build(CaptureFixture f, bool withPlugin, bool setInScene)
    {
        TorchPlugin? plugin = withPlugin ? f.Make("TorchPlugin").AddComponent<TorchPlugin>() : null;
        var torch = f.Make("examples").AddComponent<examples>();
        torch.openFlashBtn = f.Make("openFlashBtn");
        torch.closeFlashBtn = f.Make("closeFlashBtn", active: false);
        torch.flashlgithOBj = f.Make("flashlgithOBj", active: false);
        if (setInScene) torch.flctr = plugin;
        f.Host.RunFrames(1);
        return new Scene(f, torch, plugin);
    }

    public static TheoryData<string[], bool, bool, bool, TorchMode, string[]> Sequences() => new()
    {
        { new[] { "turnOn" }, false, true, true, TorchMode.On, new[] { "on" } },
        { new[] { "turnOn", "turnOff" }, true, false, false, TorchMode.Off, new[] { "on", "off" } },
        { new[] { "sos" }, true, false, true, TorchMode.Sos, new[] { "sos" } },
        { new[] { "sos", "turnOff" }, true, false, false, TorchMode.Off, new[] { "sos", "off" } },
        { new[] { "blinking" }, true, false, false, TorchMode.Blinking, new[] { "blink" } },
        { new[] { "turnOn", "blinking" }, false, true, true, TorchMode.Blinking, new[] { "on", "blink" } },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void The_buttons_and_the_indicator_follow_the_requests(string[] presses, bool open, bool close, bool lamp, TorchMode mode, string[] requests)
    {
        foreach (var setInScene in new[] { true, false })
        {
            using var f = new CaptureFixture(RuntimePlatform.LinuxPlayer);
            var s = Build(f, withPlugin: true, setInScene);
            Assert.Same(s.Plugin, s.Torch.flctr);
            foreach (var press in presses) s.Press(press);

            Assert.Equal((open, close, lamp), s.Visible);
            Assert.Equal(mode, s.Plugin!.Mode);
            Assert.Equal(requests, f.OfType<TorchEvent>().Select(e => e.Request).ToArray());
        }
    }

    [Fact]
    public void Blinking_asks_for_a_period_of_a_fifth_of_a_second()
    {
        using var f = new CaptureFixture(RuntimePlatform.LinuxPlayer);
        var s = Build(f, withPlugin: true, setInScene: true);
        s.Press("blinking");
        Assert.Equal(0.2f, Assert.Single(f.OfType<TorchEvent>()).Period);
        Assert.Equal(0.2f, s.Plugin!.BlinkPeriod);
    }

    [Theory]
    [InlineData("turnOn")]
    [InlineData("turnOff")]
    [InlineData("sos")]
    [InlineData("blinking")]
    public void Without_a_torch_plugin_a_button_does_nothing(string handler)
    {
        using var f = new CaptureFixture(RuntimePlatform.LinuxPlayer);
        var s = Build(f, withPlugin: false, setInScene: false);
        s.Press(handler);
        Assert.Equal((true, false, false), s.Visible);
        Assert.Empty(f.OfType<TorchEvent>());
    }

    [Fact]
    public void A_destroyed_torch_plugin_counts_as_missing()
    {
        using var f = new CaptureFixture(RuntimePlatform.LinuxPlayer);
        var s = Build(f, withPlugin: true, setInScene: true);
        f.Runtime.Destroy(s.Plugin!.SceneObject);
        f.Host.RunFrames(1);
        s.Press("turnOn");
        s.Press("sos");
        Assert.Equal((true, false, false), s.Visible);
        Assert.Empty(f.OfType<TorchEvent>());
    }

    [Fact]
    public void On_android_the_first_switch_on_asks_for_the_permission_and_the_buttons_follow_the_request_anyway()
    {
        using var f = new CaptureFixture(RuntimePlatform.Android);
        var s = Build(f, withPlugin: true, setInScene: false);
        s.Press("turnOn");
        Assert.Equal(TorchMode.Off, s.Plugin!.Mode);
        Assert.Equal((false, true, true), s.Visible);
        s.Press("turnOff");
        s.Press("turnOn");
        Assert.Equal(TorchMode.On, s.Plugin.Mode);
    }
}
