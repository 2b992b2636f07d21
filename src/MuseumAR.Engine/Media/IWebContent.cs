namespace MuseumAR.Engine.Media;

/// <summary>
/// Fetches the content of an https address. The machine has no internet, so the AR SDK installs a
/// simulated web on the runtime's services; callbacks arrive on the main thread.
/// </summary>
public interface IWebContent
{
    /// <summary>Starts fetching an address; exactly one of the callbacks is called later.</summary>
    void Get(string address, Action<byte[]> loaded, Action<string> failed);
}
