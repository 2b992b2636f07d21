using System.Numerics;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Input;
using MuseumAR.Engine.Platform;

namespace MuseumAR.Engine.Ui;

/// <summary>
/// Turns this frame's input into user-interface events (pointer down and up, clicks, toggles,
/// typing), at the interface step of the frame, and lists what the interface draws.
///
/// Routing, in this order each frame: fades move on; the rectangles are laid out; this frame's
/// touches are routed in the order of the input's touch list (the order the fingers went down);
/// then, on platforms with a mouse, the mouse (left button) is routed as one more pointer, with id
/// <see cref="MousePointerId"/>; then the focused text input gets the typed characters and editing keys, in the order they came. Each
/// pointer goes to the topmost hit-testable graphic under it (later in draw order = on top) and
/// from there up to the nearest object with pointer events or a selectable.
///
/// Touch and mouse together: on platforms with a mouse the window host and scripts feed the left
/// button together with finger 0 (touch emulation). There, a finger-0 touch that begins while the
/// left button is held is left to the mouse: it is not routed at all for its whole life, so one
/// press never clicks twice. A finger 0 fed without the mouse, and every other finger, is routed.
/// On phones there is no mouse pointer: only touches are routed.
/// </summary>
public sealed partial class UiEventSystem
{
    /// <summary>Pointer id of the mouse in pointer events.</summary>
    public const int MousePointerId = -1;

    private readonly UiLayoutPass layout;
    private readonly List<UiPointer> touchPointers = new();
    private readonly Stack<UiPointer> sparePointers = new();
    private readonly UiPointer mouse = new() { Id = MousePointerId };
    private readonly List<Graphic> animating = new();
    private TextInput? focused;

    internal UiEventSystem(EngineRuntime runtime)
    {
        Runtime = runtime;
        layout = new UiLayoutPass(runtime);
    }

    /// <summary>The runtime whose interface this serves.</summary>
    public EngineRuntime Runtime { get; }

    /// <summary>True on platforms where a mouse drives the interface (desktop players, the editor).</summary>
    public bool MouseDrivesUi => Runtime.Options.Platform.HasMouse();

    /// <summary>The text input that typed characters go to, or null.</summary>
    public TextInput? FocusedInput => focused;

    /// <summary>True when this frame's touch of the finger lies over a hit-testable graphic of an active canvas.</summary>
    public bool IsPointerOverUi(int fingerId)
    {
        var touches = Runtime.Input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].FingerId != fingerId) continue;
            layout.Run();
            return layout.HitTest(touches[i].Position) is not null;
        }
        return false;
    }

    /// <summary>True when the mouse pointer lies over a hit-testable graphic of an active canvas; always false without a mouse.</summary>
    public bool IsMouseOverUi()
    {
        if (!MouseDrivesUi || !Runtime.Input.MousePresent) return false;
        layout.Run();
        return layout.HitTest(Runtime.Input.MousePosition) is not null;
    }

    /// <summary>The topmost hit-testable graphic at a screen point as the interface stands now, or null.</summary>
    public Graphic? GraphicAt(Vector2 screenPoint)
    {
        layout.Run();
        return layout.HitTest(screenPoint);
    }

    /// <summary>
    /// True when a control (a button, toggle or text input, greyed out or not, or a cell with pointer
    /// events) shows inside the screen rectangle, as the interface was last laid out: for a host's
    /// own drawings over the screen, which keep off the app's controls.
    /// </summary>
    public bool ControlWithin(Rect screenRect)
    {
        var drawn = layout.Drawn;
        for (var i = 0; i < drawn.Count; i++)
        {
            var g = drawn[i];
            if (!g.RaycastTarget || g.FadeAlpha <= 0 || !ShowsWithin(g, screenRect)) continue;
            if (TargetOf(g) is not null) return true;
        }
        return false;
    }

    /// <summary>
    /// True when a label with text shows inside the screen rectangle (its laid-out rectangle, where
    /// the text may wrap, overlaps it), as the interface was last laid out: a host's own drawings
    /// over the screen keep off the app's texts too.
    /// </summary>
    public bool TextWithin(Rect screenRect)
    {
        var drawn = layout.Drawn;
        for (var i = 0; i < drawn.Count; i++)
            if (drawn[i] is Label { Text.Length: > 0 } label && label.DrawnColor.A > 0 && ShowsWithin(label, screenRect))
                return true;
        return false;
    }

    // The part of the graphic left by its clip overlaps the rectangle by more than an edge.
    private static bool ShowsWithin(Graphic g, Rect screenRect)
    {
        var r = g.clipped ? UiLayoutPass.Intersect(g.screenRect, g.clip) : g.screenRect;
        return r.Width > 0 && r.Height > 0 && r.XMax > screenRect.X && r.X < screenRect.XMax && r.YMax > screenRect.Y && r.Y < screenRect.YMax;
    }

    /// <summary>Fills the list with what the interface draws this frame, in draw order (the list is cleared first).</summary>
    public void CollectDrawCommands(List<UiDrawCommand> into)
    {
        into.Clear();
        layout.Run();
        var drawn = layout.Drawn;
        for (var i = 0; i < drawn.Count; i++) drawn[i].AddDrawCommands(into);
    }

    /// <summary>Fills the list with what the canvases shown in a camera's own pictures draw (<see cref="Canvas.Camera"/>), in draw order; empty when there are none.</summary>
    public void CollectDrawCommands(List<UiDrawCommand> into, Rendering.Camera camera)
    {
        into.Clear();
        layout.Run();
        var drawn = layout.Drawn;
        var start = 0;
        foreach (var (canvas, end) in layout.Roots)
        {
            if (canvas.Camera == camera)
                for (var i = start; i < end; i++) drawn[i].AddDrawCommands(into);
            start = end;
        }
    }

    // ------------------------------------------------------------------ the interface step

    internal void RaiseEvents()
    {
        AdvanceFades();   // state changes made below start their fades from this frame's values
        layout.Run();     // pointers hit what the interface looks like at the start of this step
        RouteTouches();
        if (MouseDrivesUi) RouteMouse();
        DeliverTyping();
    }

    private void AdvanceFades()
    {
        var clock = Runtime.Clock;
        for (var i = animating.Count - 1; i >= 0; i--)
        {
            var g = animating[i];
            if (g.IsAlive() && g.Advance(clock.UnscaledDeltaTime, clock.DeltaTime)) continue;
            g.animating = false;
            animating[i] = animating[^1];
            animating.RemoveAt(animating.Count - 1);
        }
    }

    private void RouteTouches()
    {
        var input = Runtime.Input;
        foreach (var p in touchPointers) p.Seen = false;
        var touches = input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            var p = TouchPointer(t.FingerId);
            p.Seen = true;
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    if (p.Down) Release(p, p.Position, cancelled: true);
                    p.Ignored = MouseDrivesUi && t.FingerId == 0 && input.GetMouseButton(0);
                    if (!p.Ignored) Press(p, t.Position);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (p.Down) Move(p, t.Position);
                    break;
                case TouchPhase.Ended:
                    if (p.Down) Release(p, t.Position, cancelled: false);
                    p.Seen = false; // freed below
                    break;
            }
        }
        // Fingers that ended, or vanished from the input without ending, let go of what they held.
        for (var i = touchPointers.Count - 1; i >= 0; i--)
        {
            var p = touchPointers[i];
            if (p.Seen) continue;
            if (p.Down) Release(p, p.Position, cancelled: true);
            touchPointers.RemoveAt(i);
            sparePointers.Push(p);
        }
    }

    private void RouteMouse()
    {
        var input = Runtime.Input;
        if (!input.MousePresent) return;
        var pos = input.MousePosition;

        var over = SelectableOf(TargetUnder(pos));
        if (over != mouse.Hover)
        {
            if (mouse.Hover is { } old) { old.hovered = false; old.RefreshLook(instant: false); }
            mouse.Hover = over;
            if (over is not null) { over.hovered = true; over.RefreshLook(instant: false); }
        }

        if (input.GetMouseButtonDown(0))
        {
            if (mouse.Down) Release(mouse, pos, cancelled: true);
            Press(mouse, pos);
        }
        else if (mouse.Down)
        {
            if (input.GetMouseButton(0)) Move(mouse, pos);
            else Release(mouse, pos, cancelled: false);
        }

        var wheel = input.MouseWheelDelta;
        if (wheel != Vector2.Zero && ScrollAreaOf(layout.HitTest(pos)) is { } area) area.ScrollBy(area.WheelMotion(wheel));
    }

    // Characters and key presses in the order they were made: a press says how many characters came before it.
    private void DeliverTyping()
    {
        if (focused is null) return;
        if (!focused.IsInteractableNow) { focused.Unfocus(); return; }
        var input = Runtime.Input;
        var typed = input.TypedCharacters;
        var presses = input.KeyPresses;
        var next = 0;
        for (var p = 0; p <= presses.Count; p++)
        {
            var upTo = p < presses.Count ? Math.Min(presses[p].TypedBefore, typed.Count) : typed.Count;
            for (; next < upTo; next++)
            {
                if (focused is null) return; // a listener took the focus away
                focused.Type(typed[next]);
            }
            if (p == presses.Count || focused is null) return;
            var press = presses[p];
            focused.PressKey(press.Key, press.Control, press.Shift);
        }
    }

    // ------------------------------------------------------------------ bookkeeping for the components

    internal void AddCanvas(Canvas canvas) => layout.Add(canvas);

    internal void RemoveCanvas(Canvas canvas) => layout.Remove(canvas);

    internal void Animate(Graphic g)
    {
        if (g.animating) return;
        g.animating = true;
        animating.Add(g);
    }

    internal void SetFocus(TextInput input)
    {
        var old = focused;
        focused = input;
        if (old is not null && old != input) old.Unfocus();
    }

    internal void ClearFocus(TextInput input)
    {
        if (focused == input) focused = null;
    }

    /// <summary>A selectable going away stops being pressed or hovered by any pointer.</summary>
    internal void ForgetPresses(Selectable s)
    {
        foreach (var p in touchPointers) Forget(p, s);
        Forget(mouse, s);
    }

    private static void Forget(UiPointer p, Selectable s)
    {
        if (p.PressSelectable == s) { p.PressSelectable = null; p.PressInside = false; }
        if (p.Hover == s) p.Hover = null;
    }
}
