namespace MuseumAR.Device.Torch;

/// <summary>What the simulated camera torch is doing.</summary>
public enum TorchMode
{
    /// <summary>Dark.</summary>
    Off,
    /// <summary>Lit steadily.</summary>
    On,
    /// <summary>Lit and dark in turn, each for the blink period.</summary>
    Blinking,
    /// <summary>Signalling SOS in Morse code, over and over.</summary>
    Sos,
}
