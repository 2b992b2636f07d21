namespace MuseumAR.Engine.Hosting;

/// <summary>Runs a runtime without a window at a fixed step: every test and every headless script uses it.</summary>
public sealed class HeadlessHost
{
    /// <summary>Wraps a runtime.</summary>
    public HeadlessHost(EngineRuntime runtime) => Runtime = runtime;

    /// <summary>The runtime being run.</summary>
    public EngineRuntime Runtime { get; }

    /// <summary>Runs frames of the runtime's fixed step; stops early when the app asked to quit. Returns the frames run.</summary>
    public int RunFrames(int count)
    {
        var ran = 0;
        for (; ran < count && !Runtime.App.QuitRequested; ran++) Runtime.RunFrame(Runtime.Options.Step);
        return ran;
    }

    /// <summary>Runs frames until the game clock has advanced by the given seconds.</summary>
    public int RunSeconds(double seconds) => RunFrames((int)Math.Ceiling(seconds / Runtime.Options.Step - 1e-9));

    /// <summary>Runs frames until the condition holds after a frame, or the frame limit is reached; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (var i = 0; i < maxFrames && !Runtime.App.QuitRequested; i++)
        {
            Runtime.RunFrame(Runtime.Options.Step);
            if (condition()) return true;
        }
        return false;
    }
}
