using MuseumAR.App.Scenes;
using MuseumAR.App.Tests.Demos;
using MuseumAR.Engine.Ui;

namespace MuseumAR.App.Tests.Capture;

/// <summary>The capture scene's lamp shows what the torch does, frame by frame, and the labels say which mode is on.</summary>
public class TorchLampTests
{
    // Lit (L) and dark (D) runs of the lamp in units of 0.2 s, from the request on: steady, blinking at
    // the 0.2 s period, and SOS (dot 1, dash 3, 1 between signs, 3 between letters, 7 before it repeats).
    public static TheoryData<string, string, string, string, string> Modes => new()
    {
        { "turnOn", "On", TorchLamp.Sos, TorchLamp.Blink, "L36" },
        { "blinking", "Blinking", TorchLamp.Sos, TorchLamp.Blinking, "L1 D1 L1 D1 L1 D1 L1 D1 L1 D1 L1 D1 L1 D1 L1 D1 L1 D1 L1 D1 L1 D1 L1 D1 L1 D1 L1 D1 L1 D1 L1 D1 L1 D1 L1 D1" },
        { "sos", "SOS", TorchLamp.SosRunning, TorchLamp.Blink, "L1 D1 L1 D1 L1 D3 L3 D1 L3 D1 L3 D3 L1 D1 L1 D1 L1 D7 L1 D1" },
        { "turnOff", "Off", TorchLamp.Sos, TorchLamp.Blink, "D36" },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void The_lamp_follows_the_torch_and_the_labels_name_the_mode(string request, string caption, string sosLabel, string blinkLabel, string runs)
    {
        var app = new DemoTestApp("Capture");
        app.Host.RunFrames(2);
        var torch = app.Component<examples>();
        if (request == "turnOff") torch.sos(); // off ends a running signal
        typeof(examples).GetMethod(request)!.Invoke(torch, null);

        var bulb = app.Object("Bulb").GetComponent<Image>()!;
        var frames = new List<bool>();
        for (var i = 0; i < 36 * 12; i++) // 7.2 s of 1/60 s frames: 36 units of 0.2 s
        {
            app.Host.RunFrames(1);
            Assert.True(bulb.Color == TorchLamp.LitColor || bulb.Color == TorchLamp.DarkColor, $"the bulb's colour {bulb.Color}");
            frames.Add(bulb.Color == TorchLamp.LitColor);
        }
        Assert.Equal(runs, Runs(frames));
        Assert.Equal(caption, app.Object("TorchModeText").GetComponent<Label>()!.Text);
        Assert.Equal(sosLabel, app.Object("TorchSos").GetComponentInChildren<Label>()!.Text);
        Assert.Equal(blinkLabel, app.Object("TorchBlink").GetComponentInChildren<Label>()!.Text);
    }

    // Frames of lit or dark as runs rounded to 0.2 s (12 frames).
    private static string Runs(List<bool> frames)
    {
        var runs = new List<string>();
        var start = 0;
        for (var i = 1; i <= frames.Count; i++)
        {
            if (i < frames.Count && frames[i] == frames[start]) continue;
            runs.Add((frames[start] ? "L" : "D") + (int)Math.Round((i - start) / 12.0));
            start = i;
        }
        return string.Join(" ", runs);
    }
}
