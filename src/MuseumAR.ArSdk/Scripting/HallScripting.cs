using System.Numerics;
using MuseumAR.Automation;
using MuseumAR.Engine;

namespace MuseumAR.ArSdk.Scripting;

/// <summary>What the SDK's script verbs and conditions share: the SDK of the run, and the hall's frame.</summary>
public static class HallScripting
{
    /// <summary>The SDK the line acts on; a clear error when the run has none.</summary>
    public static HallSense Sdk(ScriptContext run) => HallSense.Find(run.Runtime) ?? throw run.Error(NoHall);

    /// <summary>The SDK the condition reads; a clear error when the run has none.</summary>
    public static HallSense Sdk(ConditionCheck check) => HallSense.Find(check.Runtime) ?? throw check.Error(NoHall);

    /// <summary>A world position of the current session in the hall's own frame (the session's world is the hall's until a session starts).</summary>
    public static Vector3 ToHall(HallSense sdk, Vector3 sessionWorld) =>
        sdk.CurrentSession is { } s ? s.WorldToHall(sessionWorld) : sessionWorld;

    private const string NoHall = "this app run has no simulated place (the AR SDK installs it), so device and hall commands cannot run";
}
