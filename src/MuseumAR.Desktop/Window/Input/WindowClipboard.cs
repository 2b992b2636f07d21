using MuseumAR.Engine.Platform;
using Raylib_cs;

namespace MuseumAR.Desktop.Window.Input;

/// <summary>The desktop's clipboard, through the window (the window must be open).</summary>
internal sealed class WindowClipboard : IClipboard
{
    /// <inheritdoc />
    public string GetText() => Raylib.GetClipboardText_() ?? "";

    /// <inheritdoc />
    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
