using System.Numerics;
using MuseumAR.Engine.Automation.Parsing;

namespace MuseumAR.Engine.Automation;

// Gestures, mouse, keys and typing: fed through the engine's input model exactly as the desktop host feeds it.
internal sealed partial class ScriptRunner
{
    private const float Swipe2Spacing = 200f;

    private Vector2 Resolve(PositionRef p, int line) =>
        p.Pixel ?? targets.ScreenPosition(targets.Require(p.Target!, line), line);

    /// <summary>Feeds a finger; on desktop platforms finger 0 also moves and presses the mouse, as the host's touch emulation does.</summary>
    private void Finger(int id, bool down, Vector2 at)
    {
        runtime.Input.FeedFinger(id, down, at);
        if (id != 0 || !mouseFollowsFingerZero) return;
        runtime.Input.FeedMousePosition(at);
        runtime.Input.FeedMouseButton(0, down);
    }

    private int GestureFrames(double seconds) => Math.Max(1, (int)Math.Round(seconds / step));

    private void Tap(Vector2 at)
    {
        Finger(0, true, at);
        Frame();
        Finger(0, false, at);
        Frame();
    }

    private void Touch(ScriptCommand c)
    {
        var at = Resolve(c.Arg<PositionRef>(2), c.Line);
        var id = c.Arg<int>(0);
        switch (c.Arg<string>(1))
        {
            case "down" when runtime.Input.IsFingerFedDown(id):
                throw new ScriptException(c.Line, $"finger {id} is already down");
            case "move" or "up" when !runtime.Input.IsFingerFedDown(id):
                throw new ScriptException(c.Line, $"finger {id} is not down");
        }
        Finger(id, c.Arg<string>(1) != "up", at);
        Frame();
    }

    private void Drag(ScriptCommand c)
    {
        var from = Resolve(c.Arg<PositionRef>(0), c.Line);
        var to = Resolve(c.Arg<PositionRef>(1), c.Line);
        Fingers(c.Arg<double>(2), t => [Vector2.Lerp(from, to, t)]);
    }

    private void Pinch(ScriptCommand c)
    {
        var centre = Resolve(c.Arg<PositionRef>(0), c.Line);
        var d1 = (float)c.Arg<double>(1);
        var d2 = (float)c.Arg<double>(2);
        Fingers(c.Arg<double>(3), t =>
        {
            var half = new Vector2((d1 + (d2 - d1) * t) / 2, 0);
            return [centre - half, centre + half];
        });
    }

    private void Twist(ScriptCommand c)
    {
        var centre = Resolve(c.Arg<PositionRef>(0), c.Line);
        var half = (float)c.Arg<double>(1) / 2;
        var degrees = (float)c.Arg<double>(2);
        // Positive degrees turn counter-clockwise on screen (y points up).
        Fingers(c.Arg<double>(3), t =>
        {
            var a = degrees * t * MathF.PI / 180f;
            var offset = new Vector2(MathF.Cos(a), MathF.Sin(a)) * half;
            return [centre - offset, centre + offset];
        });
    }

    private void Swipe2(ScriptCommand c)
    {
        var centre = Resolve(c.Arg<PositionRef>(0), c.Line);
        var by = new Vector2((float)c.Arg<double>(1), (float)c.Arg<double>(2));
        var half = new Vector2(Swipe2Spacing / 2, 0);
        Fingers(c.Arg<double>(3), t => [centre - half + by * t, centre + half + by * t]);
    }

    /// <summary>
    /// Fingers 0, 1, … go down where the path starts (one frame), move along it for the seconds
    /// given (one frame per step, the last at its end) and lift there (one frame).
    /// </summary>
    private void Fingers(double seconds, Func<float, Vector2[]> at)
    {
        var start = at(0);
        for (var i = 0; i < start.Length; i++) Finger(i, true, start[i]);
        Frame();
        var frames = GestureFrames(seconds);
        var last = start;
        for (var f = 1; f <= frames; f++)
        {
            last = at((float)f / frames);
            for (var i = 0; i < last.Length; i++) Finger(i, true, last[i]);
            Frame();
        }
        for (var i = 0; i < last.Length; i++) Finger(i, false, last[i]);
        Frame();
    }

    private void Click(Vector2 at, int button)
    {
        runtime.Input.FeedMousePosition(at);
        runtime.Input.FeedMouseButton(button, true);
        Frame();
        runtime.Input.FeedMouseButton(button, false);
        Frame();
    }

    private void Key(ScriptCommand c)
    {
        var key = c.Arg<Input.Key>(0);
        if (c.Args[1] is bool down)
        {
            runtime.Input.FeedKey(key, down);
            return;
        }
        runtime.Input.FeedKey(key, true);
        try { RunFor(c.Arg<double>(1)); }
        finally { runtime.Input.FeedKey(key, false); }
    }

    private void Type(ScriptCommand c)
    {
        var obj = targets.Require(c.Arg<TargetRef>(0), c.Line);
        if (UiProbe.BeginTyping(obj) is { } problem) throw new ScriptException(c.Line, problem);
        foreach (var ch in c.Arg<string>(1))
        {
            runtime.Input.FeedCharacter(ch);
            Frame();
        }
    }
}
