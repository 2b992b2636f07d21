using System.Numerics;
using MuseumAR.Engine.Platform;

namespace MuseumAR.Automation;

/// <summary>
/// Gestures, the mouse and keys, fed through the engine's input model exactly as the desktop host
/// feeds it: on desktop platforms finger 0 also moves and presses the mouse (the host's touch emulation).
/// </summary>
public sealed class ScriptInput
{
    private readonly ScriptContext run;
    private readonly bool mouseFollowsFingerZero;

    internal ScriptInput(ScriptContext run)
    {
        this.run = run;
        mouseFollowsFingerZero = run.Runtime.App.Platform.HasMouse();
    }

    /// <summary>Puts a finger down (or keeps it down) at a pixel, or lifts it there, for the next frame.</summary>
    public void Finger(int id, bool down, Vector2 at)
    {
        var input = run.Runtime.Input;
        input.FeedFinger(id, down, at);
        if (id != 0 || !mouseFollowsFingerZero) return;
        input.FeedMousePosition(at);
        input.FeedMouseButton(0, down);
    }

    /// <summary>True while a finger fed by the script is down.</summary>
    public bool IsFingerDown(int id) => run.Runtime.Input.IsFingerFedDown(id);

    /// <summary>How many frames a gesture of some seconds takes between its down and its up (at least one).</summary>
    public int GestureFrames(double seconds) => Math.Max(1, (int)Math.Round(seconds / run.Runtime.Options.Step));

    /// <summary>
    /// Fingers 0, 1, … go down where the path starts (one frame), move along it for the seconds
    /// given (one frame per step, the last at its end) and lift there (one frame).
    /// </summary>
    public void Fingers(double seconds, Func<float, Vector2[]> at)
    {
        var start = at(0);
        for (var i = 0; i < start.Length; i++) Finger(i, true, start[i]);
        run.Frame();
        var frames = GestureFrames(seconds);
        var last = start;
        for (var f = 1; f <= frames; f++)
        {
            last = at((float)f / frames);
            for (var i = 0; i < last.Length; i++) Finger(i, true, last[i]);
            run.Frame();
        }
        for (var i = 0; i < last.Length; i++) Finger(i, false, last[i]);
        run.Frame();
    }

    /// <summary>A mouse button down for one frame at a pixel, up in the next.</summary>
    public void Click(Vector2 at, int button)
    {
        var input = run.Runtime.Input;
        input.FeedMousePosition(at);
        input.FeedMouseButton(button, true);
        run.Frame();
        input.FeedMouseButton(button, false);
        run.Frame();
    }
}
