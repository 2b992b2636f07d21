namespace MuseumAR.Engine.Core;

/// <summary>
/// Static state of the app (single instances, remembered roots) that must not leak from one app
/// run into the next. Each holder registers how to reset itself; a new runtime resets them all.
/// </summary>
public static class StaticState
{
    private static readonly List<Action> resets = new();

    /// <summary>Registers a reset, usually from the static constructor of the type that holds the state.</summary>
    public static void Register(Action reset)
    {
        lock (resets) resets.Add(reset);
    }

    /// <summary>Runs every registered reset.</summary>
    public static void ResetAll()
    {
        Action[] all;
        lock (resets) all = resets.ToArray();
        foreach (var reset in all) reset();
    }
}
