using System.Numerics;
using MuseumAR.Engine.Logging;

namespace MuseumAR.Engine.Ui;

/// <summary>
/// Pointer down and up on an interface object (a cell). The object that got the down gets the up,
/// wherever the finger or mouse button is released. A press lands on the nearest object, from the
/// graphic hit upwards, that carries pointer events or a selectable; it does not go further up.
/// </summary>
public sealed class PointerEvents : Core.Component
{
    /// <summary>Raised when a pointer goes down on the object.</summary>
    public event Action? PointerDown;

    /// <summary>Raised when a pointer that went down on the object is released, wherever that is.</summary>
    public event Action? PointerUp;

    /// <summary>Screen position of the pointer at the last down or up raised here.</summary>
    public Vector2 LastPointerPosition { get; private set; }

    /// <summary>Id of the pointer of the last down or up: the finger id, or <see cref="UiEventSystem.MousePointerId"/>.</summary>
    public int LastPointerId { get; private set; }

    internal override void OnAttached() => RectTransform.Ensure(SceneObject);

    internal void RaiseDown(int pointerId, Vector2 position)
    {
        LastPointerId = pointerId;
        LastPointerPosition = position;
        try { PointerDown?.Invoke(); }
        catch (Exception e) { Runtime.Log.Error($"Pointer down on '{SceneObject.Path}' failed: {e}"); }
    }

    internal void RaiseUp(int pointerId, Vector2 position)
    {
        LastPointerId = pointerId;
        LastPointerPosition = position;
        try { PointerUp?.Invoke(); }
        catch (Exception e) { Runtime.Log.Error($"Pointer up on '{SceneObject.Path}' failed: {e}"); }
    }
}
