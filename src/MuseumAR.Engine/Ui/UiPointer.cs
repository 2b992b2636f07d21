using System.Numerics;
using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Ui;

/// <summary>What the event system remembers about one finger or the mouse between frames.</summary>
internal sealed class UiPointer
{
    public int Id;
    public bool Down;
    /// <summary>A finger the mouse stands in for (desktop touch emulation): never routed.</summary>
    public bool Ignored;
    public bool Seen;
    public Vector2 Position, PressPosition;

    /// <summary>The object the press landed on (it carries pointer events or a selectable), or null.</summary>
    public SceneObject? PressTarget;
    public PointerEvents? PressEvents;
    public Selectable? PressSelectable;
    public bool PressInside;
    public bool ClickCancelled;

    /// <summary>The scrolling area the press may drag, until the drag is decided.</summary>
    public ScrollArea? ScrollCandidate;
    public ScrollArea? Scrolling;

    /// <summary>The selectable the mouse is over (mouse pointer only).</summary>
    public Selectable? Hover;

    public void Reset(int id)
    {
        Id = id;
        Down = Ignored = Seen = PressInside = ClickCancelled = false;
        Position = PressPosition = Vector2.Zero;
        PressTarget = null;
        PressEvents = null;
        PressSelectable = null;
        ScrollCandidate = Scrolling = null;
        Hover = null;
    }
}
