namespace MuseumAR.Engine.Platform;

/// <summary>A clipboard of the app run's own, for headless runs and tests: copy and paste work within the run.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string text = "";

    /// <inheritdoc />
    public string GetText() => text;

    /// <inheritdoc />
    public void SetText(string text) => this.text = text ?? "";
}
