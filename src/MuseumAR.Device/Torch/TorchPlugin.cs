using MuseumAR.Device.Android;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Platform;

namespace MuseumAR.Device.Torch;

/// <summary>
/// The torch plugin: switches the simulated camera torch on and off, blinks it or signals SOS.
/// Every request is reported as a "torch" event. Switching off ends a blink or SOS; switching on
/// ends one first. On Android 6 and later the torch needs the camera permission (which the app also
/// asks for at start): a switch-on without it asks for it and leaves the torch dark for that press,
/// whatever the simulated user answers.
/// Blinking and SOS follow game time, so a paused game freezes the light.
/// </summary>
public sealed class TorchPlugin : Component
{
    // Morse timing in units: dot 1 on, dash 3 on, 1 off inside a letter, 3 between letters and 7
    // before the signal repeats: "... --- ..." is 34 units long.
    private static readonly bool[] SosPattern = "1010100011101110111000101010000000".Select(c => c == '1').ToArray();

    /// <summary>Length of one Morse unit of the SOS signal, in seconds (a dot).</summary>
    public float SosUnitSeconds = 0.2f;

    /// <summary>What the torch is doing now.</summary>
    public TorchMode Mode { get; private set; }

    /// <summary>The period of the running blink, in seconds (lit for one period, dark for the next); 0 when not blinking.</summary>
    public float BlinkPeriod { get; private set; }

    /// <summary>Game time at which the current mode began, in seconds.</summary>
    public double ModeStartedAt { get; private set; }

    /// <summary>True while the torch gives light at this moment of game time.</summary>
    public bool IsLit => IsLitAt(Runtime.Clock.Time);

    /// <summary>True when the torch gives light at the given game time in its current mode.</summary>
    public bool IsLitAt(double gameTime)
    {
        var elapsed = Math.Max(0.0, gameTime - ModeStartedAt);
        switch (Mode)
        {
            case TorchMode.On:
                return true;
            case TorchMode.Blinking:
                return (long)Math.Floor(elapsed / BlinkPeriod) % 2 == 0;
            case TorchMode.Sos:
                if (!(SosUnitSeconds > 0f)) return false;
                return SosPattern[(int)((long)Math.Floor(elapsed / SosUnitSeconds) % SosPattern.Length)];
            default:
                return false;
        }
    }

    /// <summary>Switches the torch on, ending a blink or SOS first; without the camera permission it asks for it and stays off.</summary>
    public void SwitchOn()
    {
        Report("on");
        if (Mode is TorchMode.Blinking or TorchMode.Sos) SetMode(TorchMode.Off);
        if (CameraPermissionMissing(out var device))
        {
            var granted = device.RequestPermission(AndroidDevice.CameraPermission);
            Runtime.Log.Info(granted
                ? "Torch: the camera permission was asked for and granted; the torch stays off until the next switch-on"
                : "Torch: the camera permission was asked for and denied; the torch stays off");
            return;
        }
        SetMode(TorchMode.On);
    }

    /// <summary>Switches the torch off, ending a blink or SOS.</summary>
    public void SwitchOff()
    {
        Report("off");
        SetMode(TorchMode.Off);
    }

    /// <summary>Blinks the torch: lit for the period, dark for the period, and again, until switched off or on.</summary>
    public void Blink(float periodSeconds)
    {
        if (!(periodSeconds > 0f) || float.IsInfinity(periodSeconds))
            throw new ArgumentOutOfRangeException(nameof(periodSeconds), periodSeconds, "the blink period must be a positive number of seconds");
        Runtime.Events.Report(new TorchEvent("blink", periodSeconds));
        StartSignal(TorchMode.Blinking, "blink", periodSeconds);
    }

    /// <summary>Signals SOS until switched off or on.</summary>
    public void Sos()
    {
        Report("sos");
        StartSignal(TorchMode.Sos, "SOS", 0f);
    }

    private void StartSignal(TorchMode mode, string what, float period)
    {
        if (CameraPermissionMissing(out _))
        {
            // Only a switch-on asks for the permission; a signal without it cannot light the torch.
            Runtime.Log.Warning($"Torch: {what} needs the camera permission, which has not been granted; the torch stays off");
            SetMode(TorchMode.Off);
            return;
        }
        SetMode(mode, period);
    }

    private bool CameraPermissionMissing(out AndroidDevice device)
    {
        device = null!;
        if (Runtime.App.Platform != RuntimePlatform.Android) return false;
        device = AndroidDevice.Of(Runtime);
        return !device.HasPermission(AndroidDevice.CameraPermission);
    }

    private void SetMode(TorchMode mode, float period = 0f)
    {
        Mode = mode;
        BlinkPeriod = period;
        ModeStartedAt = Runtime.Clock.Time;
    }

    private void Report(string request) => Runtime.Events.Report(new TorchEvent(request));
}
