namespace MuseumAR.Engine.Platform;

/// <summary>Opens a web address with the platform's default handler.</summary>
public interface IUrlOpener
{
    /// <summary>Asks the platform to open the address; failures are the opener's to log.</summary>
    void Open(string address);
}
