namespace MuseumAR.Desktop.Window;

/// <summary>A window was asked for on a machine without a display.</summary>
public sealed class NoDisplayException() : InvalidOperationException(DisplayCheck.NoDisplay);
