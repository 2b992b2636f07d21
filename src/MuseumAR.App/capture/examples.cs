using MuseumAR.Device.Torch;
using MuseumAR.Engine.Core;

#pragma warning disable CS8981 // the scene binds the component by this name
#pragma warning disable IDE1006

/// <summary>
/// Torch buttons: on, off, blink and SOS through the torch plugin. The on and off buttons swap
/// and an indicator shows while the torch is meant to be lit; no result is read back, so they
/// follow the request. Without a torch plugin every handler does nothing.
/// </summary>
public sealed class examples : Component
{
    /// <summary>Blink period handed to the plugin, in seconds.</summary>
    public const float BlinkPeriod = 0.2f;

    /// <summary>The torch to drive; when not set, the first active torch plugin of the scene, found on the first frame.</summary>
    public TorchPlugin? flctr;

    /// <summary>The torch-on button, shown while the torch is off.</summary>
    public SceneObject? openFlashBtn;

    /// <summary>The torch-off button, shown while the torch is on.</summary>
    public SceneObject? closeFlashBtn;

    /// <summary>Indicator shown while the torch is on or signalling.</summary>
    public SceneObject? flashlgithOBj;

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        if (!flctr.IsAlive()) flctr = Runtime.FindFirstActive<TorchPlugin>();
    }

    /// <summary>Switches the torch on and swaps the buttons.</summary>
    public void turnOn()
    {
        if (!flctr.IsAlive()) return;
        flctr.SwitchOn();
        SetActive(openFlashBtn, false);
        SetActive(closeFlashBtn, true);
        SetActive(flashlgithOBj, true);
    }

    /// <summary>Switches the torch off (ending a blink or SOS) and swaps the buttons back.</summary>
    public void turnOff()
    {
        if (!flctr.IsAlive()) return;
        flctr.SwitchOff();
        SetActive(openFlashBtn, true);
        SetActive(closeFlashBtn, false);
        SetActive(flashlgithOBj, false);
    }

    /// <summary>Signals SOS; the indicator shows, the buttons stay.</summary>
    public void sos()
    {
        if (!flctr.IsAlive()) return;
        SetActive(flashlgithOBj, true);
        flctr.Sos();
    }

    /// <summary>Blinks the torch; no object changes.</summary>
    public void blinking()
    {
        if (!flctr.IsAlive()) return;
        flctr.Blink(BlinkPeriod);
    }

    private static void SetActive(SceneObject? obj, bool active)
    {
        if (obj.IsAlive()) obj.SetActive(active);
    }
}
