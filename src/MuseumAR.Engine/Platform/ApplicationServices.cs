namespace MuseumAR.Engine.Platform;

/// <summary>What the app may ask of the platform: which it is, quitting, web pages and its folders.</summary>
public sealed class ApplicationServices
{
    private readonly IUrlOpener urlOpener;

    /// <summary>Makes the services for a platform, its folders and a way to open web pages.</summary>
    public ApplicationServices(RuntimePlatform platform, DataDirectories directories, IUrlOpener urlOpener)
    {
        Platform = platform;
        Directories = directories;
        this.urlOpener = urlOpener;
    }

    /// <summary>The platform the engine reports.</summary>
    public RuntimePlatform Platform { get; }

    /// <summary>The app's folders.</summary>
    public DataDirectories Directories { get; }

    /// <summary>The data directory's persistent/ folder, where the app keeps what must outlive a run.</summary>
    public string PersistentDataPath => Directories.PersistentData;

    /// <summary>The shipped assets folder (videos, pictures, models) that the build puts beside the program.</summary>
    public string StreamingAssetsPath => Directories.StreamingAssets;

    /// <summary>The data directory's cache/ folder.</summary>
    public string TemporaryCachePath => Directories.TemporaryCache;

    /// <summary>The clipboard text inputs copy to and paste from; the run's own unless the host puts the system's here.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>True once the app asked to quit.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Raised when the app asks to quit.</summary>
    public event Action? QuitAsked;

    /// <summary>Raised with every web address the app asks to open.</summary>
    public event Action<string>? UrlOpened;

    /// <summary>Asks the host to end the app after this frame.</summary>
    public void Quit()
    {
        QuitRequested = true;
        QuitAsked?.Invoke();
    }

    /// <summary>Opens a web address with the platform's default handler.</summary>
    public void OpenUrl(string address)
    {
        UrlOpened?.Invoke(address);
        urlOpener.Open(address);
    }
}
