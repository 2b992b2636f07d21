using MuseumAR.Engine;
using MuseumAR.Engine.Platform;

namespace MuseumAR.Device.Ios;

/// <summary>
/// Stands in for the native function "SavePhoto" of an iOS build, which takes the path of a
/// written picture: it records the path and writes it to the log. Installed on iOS runs only;
/// calling it on any other platform throws, as the function exists nowhere else.
/// </summary>
public sealed class IosPhotoHook
{
    private readonly EngineRuntime runtime;
    private readonly List<string> savedPaths = new();

    private IosPhotoHook(EngineRuntime runtime) => this.runtime = runtime;

    /// <summary>Installs the hook on an iOS run and returns it (the one already there, if any); on other platforms does nothing and returns null.</summary>
    public static IosPhotoHook? Install(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.App.Platform != RuntimePlatform.IPhone) return null;
        if (runtime.Services.Find<IosPhotoHook>() is { } existing) return existing;
        var hook = new IosPhotoHook(runtime);
        runtime.Services.Set(hook);
        return hook;
    }

    /// <summary>The hook of an iOS run; throws saying why on other platforms or when it was not installed.</summary>
    public static IosPhotoHook Of(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.App.Platform != RuntimePlatform.IPhone)
            throw new InvalidOperationException($"the native function SavePhoto exists only in an iOS build, but this run's platform is {runtime.App.Platform}");
        return runtime.Services.Find<IosPhotoHook>()
            ?? throw new InvalidOperationException("this iOS run has no SavePhoto hook installed (IosPhotoHook.Install(runtime) installs it)");
    }

    /// <summary>Every path handed over so far, in order.</summary>
    public IReadOnlyList<string> SavedPaths => savedPaths;

    /// <summary>Records a picture's path and logs it.</summary>
    public void Save(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        savedPaths.Add(path);
        runtime.Log.Info($"SavePhoto: {path}");
    }
}
