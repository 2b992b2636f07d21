namespace MuseumAR.Engine.Platform;

/// <summary>Opens nothing: headless runs and tests only record the address.</summary>
public sealed class NoUrlOpener : IUrlOpener
{
    /// <inheritdoc />
    public void Open(string address) { }
}
