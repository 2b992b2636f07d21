/*
 * Carries one touch or the mouse from press to release, called by the routing code after the
 * interface has been laid out. A press looks up the hit graphic's nearest target and stores it in
 * the pointer with its selectable, pointer events and scroll area. Moves then either scroll that
 * area or update whether the pointer is still over the target, and the release turns an
 * uncancelled press into a click when it ends on the same target.
 */
using System.Numerics;
using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Ui;

// One pointer's press, motion and release, and the lookups from a hit graphic to what it lands on.
public sealed partial class UiEventSystem
{
    // ------------------------------------------------------------------ one pointer

    private void Press(UiPointer p, Vector2 pos)
    {
        p.Down = true;
        p.Position = p.PressPosition = pos;
        p.ClickCancelled = false;
        var hit = layout.HitTest(pos);
        var target = TargetOf(hit);
        var events = target?.GetComponent<PointerEvents>() is { IsActiveAndEnabled: true } pe ? pe : null;
        var selectable = SelectableOf(target);
        // Pressing the focused input again keeps its focus; any other press, even on empty space,
        // ends the edit before the new control reacts.
        if (focused is not null && selectable != focused) focused.Unfocus();

        p.PressTarget = target;
        p.PressEvents = events;
        p.ScrollCandidate = ScrollAreaOf(hit);
        if (selectable is { IsInteractableNow: true })
        {
            // Set before SetInside, which does nothing for a pointer without a selectable.
            p.PressSelectable = selectable;
            SetInside(p, true);
            selectable.OnPressed();
        }
        events?.RaiseDown(p.Id, pos);
    }

    private void Move(UiPointer p, Vector2 pos)
    {
        var delta = pos - p.Position;
        p.Position = pos;
        if (p.Scrolling is { } scrolling)
        {
            if (scrolling.IsActiveAndEnabled) scrolling.ScrollBy(delta);
        }
        else if (p.ScrollCandidate is { } candidate)
        {
            var motion = pos - p.PressPosition;
            if (motion.Length() >= candidate.DragThreshold)
            {
                // The drag is judged once, at the threshold; if the area declines it, the press
                // can still click.
                p.ScrollCandidate = null;
                if (candidate.IsActiveAndEnabled && candidate.TakesDrag(motion))
                {
                    p.Scrolling = candidate;
                    p.ClickCancelled = true;
                    SetInside(p, false);
                    // Scrolls by the whole motion since the press: with a threshold of 10, two
                    // moves of 6 scroll 0, then 12.
                    candidate.ScrollBy(motion);
                }
            }
        }
        if (p.PressSelectable is not null && !p.ClickCancelled) SetInside(p, TargetUnder(pos) == p.PressTarget);
    }

    private void Release(UiPointer p, Vector2 pos, bool cancelled)
    {
        p.Position = pos;
        var selectable = p.PressSelectable;
        // Decided while PressTarget is still set, as the lines below clear it.
        var clicks = !cancelled && !p.ClickCancelled && selectable is { IsInteractableNow: true } && TargetUnder(pos) == p.PressTarget;
        // Must precede clearing PressSelectable, or the control's press count would stay raised.
        SetInside(p, false);
        var events = p.PressEvents;
        p.Down = false;
        p.PressTarget = null;
        p.PressEvents = null;
        p.PressSelectable = null;
        p.ScrollCandidate = p.Scrolling = null;
        if (events is { IsActiveAndEnabled: true }) events.RaiseUp(p.Id, pos);
        if (clicks) selectable!.OnClicked();
    }

    private static void SetInside(UiPointer p, bool inside)
    {
        if (p.PressInside == inside || p.PressSelectable is not { } s) return;
        p.PressInside = inside;
        // A count, because several pointers can hold one control: with two fingers inside, lifting
        // one leaves 1 and the control still looks pressed.
        s.pressesInside += inside ? 1 : -1;
        s.RefreshLook(instant: false);
    }

    // ------------------------------------------------------------------ lookups

    private SceneObject? TargetUnder(Vector2 pos) => TargetOf(layout.HitTest(pos));

    /// <summary>The object a press on the graphic lands on: the nearest, from the graphic up, with enabled pointer events or an enabled selectable.</summary>
    private static SceneObject? TargetOf(Graphic? hit)
    {
        if (hit is null) return null;
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            // A disabled component is passed over and the walk goes on to the parent, while an
            // enabled but non-interactable selectable stops it.
            for (var i = 0; i < components.Count; i++)
                if (components[i] is PointerEvents or Selectable && components[i].IsActiveAndEnabled) return t.SceneObject;
        }
        return null;
    }

    private static Selectable? SelectableOf(SceneObject? target) =>
        target?.GetComponent<Selectable>() is { IsActiveAndEnabled: true } s ? s : null;

    private static ScrollArea? ScrollAreaOf(Graphic? hit)
    {
        if (hit is null) return null;
        for (var t = hit.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<ScrollArea>() is { IsActiveAndEnabled: true } area) return area;
        return null;
    }

    private UiPointer TouchPointer(int fingerId)
    {
        foreach (var p in touchPointers)
            if (p.Id == fingerId) return p;
        // Reuses pointers that RouteTouches has retired before making new ones.
        var fresh = sparePointers.Count > 0 ? sparePointers.Pop() : new UiPointer();
        fresh.Reset(fingerId);
        touchPointers.Add(fresh);
        return fresh;
    }
}
