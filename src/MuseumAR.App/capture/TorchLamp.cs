using MuseumAR.Device.Torch;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Ui;

namespace MuseumAR.App.Scenes;

/// <summary>
/// The capture scene's torch lamp: a light that is lit exactly while the simulated torch gives
/// light (steady, blinking at its period, or flashing the SOS pattern), a caption naming the mode,
/// and a tick on the SOS and blink buttons while their signal runs. It only reads the torch.
/// </summary>
public sealed class TorchLamp : Component
{
    /// <summary>The light's colour while the torch gives light.</summary>
    public static readonly Color LitColor = new(1f, 0.86f, 0.3f, 1f);

    /// <summary>The light's colour while the torch is dark.</summary>
    public static readonly Color DarkColor = new(0.16f, 0.17f, 0.2f, 1f);

    /// <summary>The torch read; when not set, the first active torch plugin of the scene, found on the first frame.</summary>
    public TorchPlugin? Torch;

    /// <summary>The light.</summary>
    public Image? Bulb;

    /// <summary>Names the mode: "Off", "On", "Blinking" or "SOS".</summary>
    public Label? Caption;

    /// <summary>The SOS button's label.</summary>
    public Label? SosLabel;

    /// <summary>The blink button's label.</summary>
    public Label? BlinkLabel;

    /// <summary>The SOS button's text while no SOS runs, and while one does.</summary>
    public const string Sos = "SOS", SosRunning = "\u2713 SOS";

    /// <summary>The blink button's text while the torch does not blink, and while it does.</summary>
    public const string Blink = "Blink", Blinking = "\u2713 Blink";

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        if (!Torch.IsAlive()) Torch = Runtime.FindFirstActive<TorchPlugin>();
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var mode = Torch.IsAlive() ? Torch.Mode : TorchMode.Off;
        var lit = Torch.IsAlive() && Torch.IsLit;
        if (Bulb.IsAlive()) Bulb.Color = lit ? LitColor : DarkColor;
        SetText(Caption, mode switch
        {
            TorchMode.On => "On",
            TorchMode.Blinking => "Blinking",
            TorchMode.Sos => "SOS",
            _ => "Off",
        });
        SetText(SosLabel, mode == TorchMode.Sos ? SosRunning : Sos);
        SetText(BlinkLabel, mode == TorchMode.Blinking ? Blinking : Blink);
    }

    private static void SetText(Label? label, string text)
    {
        if (label.IsAlive() && label.Text != text) label.Text = text;
    }
}
