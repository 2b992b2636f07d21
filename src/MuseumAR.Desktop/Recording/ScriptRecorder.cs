using System.Numerics;
using MuseumAR.ArSdk.Scripting;
using MuseumAR.Automation;
using MuseumAR.Automation.Parsing;
using MuseumAR.Automation.Verbs;
using MuseumAR.Device.Android;
using MuseumAR.Engine;
using MuseumAR.Engine.Input;
using MuseumAR.Engine.Platform;
using MuseumAR.Engine.Ui;

namespace MuseumAR.Desktop.Recording;

/// <summary>
/// Writes what reached a run's input as a script that replays the same run. It reads the input the
/// engine sampled in each frame — whoever fed it, the window or a script — so call
/// <see cref="AfterFrame"/> after every frame, from the first one on. Each frame becomes the lines
/// that go before it (keys, device poses, characters typed into a known input) and at most one line
/// that takes the frame (a finger's down, move or up, a click, a one-character <c>type</c>); frames
/// with nothing in them add up to <c>frames N</c>. Lines are flushed as they are written.
/// </summary>
/// <remarks>
/// What no script command can say is written as a comment: the mouse wheel, the left button held
/// without a finger. The right button held down is not written either: what it does (the look) is
/// written as <c>device pose</c> samples. More than one finger changing in one frame (the window's
/// two-finger emulation) needs one <c>touch</c> line each, and each takes a frame, so the replay
/// runs one frame more there; a comment marks the place.
/// </remarks>
public sealed class ScriptRecorder : IDisposable
{
    private static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly Key[] Controls = { Key.LeftControl, Key.RightControl };
    private static readonly Key[] Shifts = { Key.LeftShift, Key.RightShift };

    private readonly EngineRuntime runtime;
    private readonly TextWriter output;
    private readonly KeyVerb keyVerb;
    private readonly TouchVerb touchVerb;
    private readonly TypeVerb typeVerb;
    private readonly InvokeVerb invokeVerb;
    private readonly DevicePoseVerb poseVerb;
    private readonly ClickVerb clickVerb;
    private readonly RightClickVerb rightClickVerb;
    private readonly FramesVerb framesVerb;
    private readonly int mostFrames;
    private readonly bool fingerZeroIsMouse;
    private readonly bool[] keyHeld = new bool[Keys.Length];
    private readonly HashSet<int> fingersDown = new();
    private readonly FrameLines current = new(), held = new();
    private int idleFrames;
    private bool seenFirstFrame;
    private DevicePoseVerb.Args? lastPose;
    private TextInput? focusBefore;
    private string focusTextBefore = "";
    private PendingClick? pendingClick;
    private bool disposed;

    /// <summary>
    /// Starts a recording of the run: writes the header now; the run's first frame must not have run
    /// yet. Lines are written in the script language <paramref name="verbs"/> (the app's);
    /// <paramref name="givenDataDirectory"/> is the --data-dir the user gave, or null.
    /// </summary>
    public ScriptRecorder(EngineRuntime runtime, TextWriter output, ScriptRegistry verbs, string? givenDataDirectory = null)
    {
        ArgumentNullException.ThrowIfNull(verbs);
        this.runtime = runtime;
        this.output = output;
        keyVerb = verbs.Verb<KeyVerb>();
        touchVerb = verbs.Verb<TouchVerb>();
        typeVerb = verbs.Verb<TypeVerb>();
        invokeVerb = verbs.Verb<InvokeVerb>();
        poseVerb = verbs.Verb<DevicePoseVerb>();
        clickVerb = verbs.Verb<ClickVerb>();
        rightClickVerb = verbs.Verb<RightClickVerb>();
        framesVerb = verbs.Verb<FramesVerb>();
        mostFrames = ArgReader.MaxFrames(runtime.Options.Step);
        fingerZeroIsMouse = runtime.App.Platform.HasMouse();
        var apiLevel = runtime.Services.Find<AndroidDevice>()?.ApiLevel ?? AndroidDevice.DefaultApiLevel;
        foreach (var line in RecordingHeader.Lines(runtime.Options, givenDataDirectory, apiLevel, HallOption(runtime))) output.WriteLine(line);
        output.Flush();
    }

    // The --hall a replay needs: none for the built-in hall, a shipped hall's name, else the file.
    private static string? HallOption(EngineRuntime runtime)
    {
        if (MuseumAR.ArSdk.HallSense.Find(runtime)?.Hall is not { } hall) return null;
        var shipped = MuseumAR.ArSdk.World.Halls.Resolve(runtime.Options.AssetsDirectory, hall.Name);
        if (Path.GetFullPath(shipped) != hall.Source) return hall.Source;
        return hall.Name == MuseumAR.ArSdk.World.Halls.BuiltInName ? null : hall.Name;
    }

    /// <summary>Opens FILE for a recording (UTF-8 without a byte-order mark, flushed line by line).</summary>
    public static ScriptRecorder ToFile(EngineRuntime runtime, ScriptRegistry verbs, string path, string? givenDataDirectory = null)
    {
        var writer = new StreamWriter(path, append: false, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
        try { return new ScriptRecorder(runtime, writer, verbs, givenDataDirectory); }
        catch
        {
            writer.Dispose();
            throw;
        }
    }

    /// <summary>Records the frame that just ran.</summary>
    public void AfterFrame()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var input = runtime.Input;
        var f = current;
        f.Clear();
        ReadKeys(input, f);
        ReadTouches(input, f);
        if (input.MouseWheelDelta != Vector2.Zero) f.Before.Add("# the mouse wheel turned here (no script command turns it; not replayed)");
        ReadTyping(input, f);
        ReadPose(input, f);
        var click = NewClick(input, f);
        RememberFocus();

        if (!seenFirstFrame)
        {
            // The runner plays frame 0 before the script's first line: what came in it lands in frame 1.
            seenFirstFrame = true;
            if (!f.IsEmpty) Write("# input of the first frame: the replay feeds it in the next one");
            WriteFrame(f, countFrame: false);
            return;
        }

        if (pendingClick is { } pending)
        {
            pendingClick = null;
            if (input.GetMouseButtonUp(pending.Button) && f.IsEmpty && input.MousePosition == pending.At)
            {
                WriteLines(held.Before);
                var at = new PositionRef(pending.At, null);
                Write(pending.Button == 0 ? clickVerb.Format(new(at)) : rightClickVerb.Format(new(at)));
                return;
            }
            if (pending.Button == 0) Write("# the left mouse button went down without a finger (no script command holds it; not replayed)");
            WriteFrame(held, countFrame: true);
        }

        if (click is { } c && f.Actions.Count == 0 && f.After.Count == 0)
        {
            // A click takes this frame and the next: decide once the next frame shows whether the button came up.
            pendingClick = c;
            held.CopyFrom(f);
            return;
        }
        WriteFrame(f, countFrame: true);
    }

    /// <summary>Writes the idle frames not yet written and closes the recording.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (pendingClick is not null) WriteFrame(held, countFrame: true);
        WriteIdle();
        output.Flush();
        output.Dispose();
    }

    private void ReadKeys(InputState input, FrameLines f)
    {
        // The frame's presses first, in the order they came, each after the Control and Shift it was
        // made with: a shortcut whose keys went down in one frame (Ctrl and C) replays as that
        // shortcut, and a key pressed and let go within the frame still presses. A press of a key the
        // replay holds already is the keyboard's repeat, which only a focused text input takes (a held
        // arrow or Delete): no script command repeats a key, so it is let go and pressed again, which
        // presses once more and leaves it held.
        var presses = input.KeyPresses;
        var typingTakesPresses = focusBefore is not null || runtime.Ui.FocusedInput is not null;
        for (var p = 0; p < presses.Count; p++)
        {
            var press = presses[p];
            var i = Array.IndexOf(Keys, press.Key);
            if (i < 0) continue;
            if (keyHeld[i])
            {
                if (!typingTakesPresses) continue;
                SetKey(i, false, f);
            }
            if (Array.IndexOf(Controls, press.Key) < 0 && Array.IndexOf(Shifts, press.Key) < 0)
            {
                HoldOneOf(Controls, press.Control, input, f);
                HoldOneOf(Shifts, press.Shift, input, f);
            }
            SetKey(i, true, f);
        }
        // Then whatever the replay does not hold as the frame ends with: releases, mostly.
        for (var i = 0; i < Keys.Length; i++)
        {
            var down = input.GetKey(Keys[i]);
            if (down != keyHeld[i]) SetKey(i, down, f);
        }
    }

    // Makes the replay hold one of the pair (the one held now, else the left one), or neither.
    private void HoldOneOf(Key[] pair, bool hold, InputState input, FrameLines f)
    {
        int left = Array.IndexOf(Keys, pair[0]), right = Array.IndexOf(Keys, pair[1]);
        if (hold == (keyHeld[left] || keyHeld[right])) return;
        if (hold) SetKey(input.GetKey(pair[1]) && !input.GetKey(pair[0]) ? right : left, true, f);
        else
        {
            if (keyHeld[left]) SetKey(left, false, f);
            if (keyHeld[right]) SetKey(right, false, f);
        }
    }

    private void SetKey(int i, bool down, FrameLines f)
    {
        keyHeld[i] = down;
        f.Before.Add(keyVerb.Format(Keys[i], down));
    }

    private void ReadTouches(InputState input, FrameLines f)
    {
        var touches = input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            var replayHasIt = fingersDown.Contains(t.FingerId);
            TouchVerb.Action? does = t.Phase switch
            {
                TouchPhase.Began => replayHasIt ? TouchVerb.Action.Move : TouchVerb.Action.Down,
                TouchPhase.Moved => replayHasIt ? TouchVerb.Action.Move : TouchVerb.Action.Down,
                TouchPhase.Stationary => replayHasIt ? null : TouchVerb.Action.Down,
                TouchPhase.Ended => replayHasIt ? TouchVerb.Action.Up : null,
                _ => null,
            };
            if (does is not { } action) continue;
            if (action == TouchVerb.Action.Up) fingersDown.Remove(t.FingerId); else fingersDown.Add(t.FingerId);
            f.Actions.Add(touchVerb.Format(new(t.FingerId, action, new PositionRef(t.Position, null))));
        }
    }

    private void ReadTyping(InputState input, FrameLines f)
    {
        var typed = input.TypedCharacters;
        if (typed.Count == 0) return;
        var target = focusBefore ?? runtime.Ui.FocusedInput;
        if (target is null) return; // nothing had the focus: the characters went nowhere, in the replay too
        var text = new string(typed.ToArray());
        var name = RecordedTargets.Name(runtime, target.SceneObject);
        if (name is null)
        {
            f.Before.Add($"# typed {ScriptText.Quoted(text)} into '{target.SceneObject.Path}', which no target names alone (not replayed)");
            return;
        }
        // "type" focuses and clears first, so it replays exactly only into an input that is focused and empty already.
        if (typed.Count == 1 && target == focusBefore && focusTextBefore.Length == 0 && f.Actions.Count == 0)
        {
            f.Actions.Add(typeVerb.Format(new(TargetRef.Parse(name, 0), text)));
            return;
        }
        // Else the characters go to the input straight, just after the frame: the text changes (and its
        // listeners run) in the same frame as in the recorded run, though the frame's input shows no typing.
        var into = TargetRef.Parse(name, 0);
        var operation = new MemberRef(nameof(TextInput), nameof(TextInput.Type));
        foreach (var c in typed) f.After.Add(invokeVerb.Format(new(into, operation, [c.ToString()])));
    }

    private void ReadPose(InputState input, FrameLines f)
    {
        if (DevicePoseVerb.Current(runtime) is not { } now) return;
        var before = lastPose;
        lastPose = now;
        if (before is null || before == now) return;
        var anyKey = Array.IndexOf(keyHeld, true) >= 0;
        if (anyKey && !input.GetMouseButton(1)) return; // the keys walked it: the replay's keys walk it the same way
        var line = poseVerb.Format(now);
        // Without keys the pose set before the frame stays through it; with keys the replay's keys move it
        // on from there, so the sample then goes after the frame to put it back.
        if (anyKey) f.After.Add(line); else f.Before.Add(line);
    }

    private PendingClick? NewClick(InputState input, FrameLines f)
    {
        if (!input.MousePresent) return null;
        if (input.GetMouseButtonDown(1)) return new PendingClick(1, input.MousePosition);
        if (!input.GetMouseButtonDown(0)) return null;
        // With touch emulation the left button is finger 0, already written as a touch.
        if (fingerZeroIsMouse && f.Actions.Exists(a => a.StartsWith(touchVerb.Name + " 0 ", StringComparison.Ordinal))) return null;
        if (!fingerZeroIsMouse && input.TouchCount > 0) return null;
        return new PendingClick(0, input.MousePosition);
    }

    private void RememberFocus()
    {
        focusBefore = runtime.Ui.FocusedInput;
        focusTextBefore = focusBefore?.Text ?? "";
    }

    private void WriteFrame(FrameLines f, bool countFrame)
    {
        WriteLines(f.Before);
        if (f.Actions.Count > 1) Write($"# {f.Actions.Count} fingers changed in one frame: one line each, so the replay takes {f.Actions.Count - 1} frame(s) more here");
        WriteLines(f.Actions);
        if (f.Actions.Count == 0 && countFrame) idleFrames++;
        WriteLines(f.After);
    }

    private void WriteLines(List<string> lines)
    {
        foreach (var line in lines) Write(line);
    }

    private void Write(string line)
    {
        WriteIdle();
        output.WriteLine(line);
    }

    private void WriteIdle()
    {
        // A replay refuses more than a day of frames on one line, so a longer idle stretch takes several.
        while (idleFrames > 0)
        {
            var n = Math.Min(idleFrames, mostFrames);
            output.WriteLine(framesVerb.Format(new(n)));
            idleFrames -= n;
        }
    }

    private sealed record PendingClick(int Button, Vector2 At);

    private sealed class FrameLines
    {
        public readonly List<string> Before = new(), Actions = new(), After = new();

        public bool IsEmpty => Before.Count == 0 && Actions.Count == 0 && After.Count == 0;

        public void Clear()
        {
            Before.Clear();
            Actions.Clear();
            After.Clear();
        }

        public void CopyFrom(FrameLines other)
        {
            Clear();
            Before.AddRange(other.Before);
            Actions.AddRange(other.Actions);
            After.AddRange(other.After);
        }
    }
}
