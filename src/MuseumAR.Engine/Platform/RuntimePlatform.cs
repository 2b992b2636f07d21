namespace MuseumAR.Engine.Platform;

/// <summary>What the engine reports it runs on.</summary>
public enum RuntimePlatform
{
    /// <summary>The Linux desktop player (the default).</summary>
    LinuxPlayer,
    /// <summary>The Windows desktop player.</summary>
    WindowsPlayer,
    /// <summary>The macOS desktop player.</summary>
    MacPlayer,
    /// <summary>Inside the engine's editor.</summary>
    Editor,
    /// <summary>An Android phone or tablet.</summary>
    Android,
    /// <summary>An iPhone or iPad.</summary>
    IPhone,
}
