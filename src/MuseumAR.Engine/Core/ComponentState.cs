namespace MuseumAR.Engine.Core;

/// <summary>
/// Where a component is in its lifecycle: (Building →) New → Created → Enabled → Started ⇄ Disabled →
/// Destroyed; one disabled before its first frame goes Enabled ⇄ DisabledBeforeStart instead.
/// </summary>
public enum ComponentState
{
    /// <summary>Added while a scene or template is being built; its calls come when the build ends.</summary>
    Building,
    /// <summary>Added, but its object has not been active yet, so its created call has not run.</summary>
    New,
    /// <summary>The created call ran; the component is not enabled, and its first-frame call comes once it is.</summary>
    Created,
    /// <summary>Enabled on an active object; its first-frame call comes in the next first-frame step.</summary>
    Enabled,
    /// <summary>Enabled on an active object, and its first-frame call ran: it gets each-frame calls.</summary>
    Started,
    /// <summary>Disabled (or its object deactivated) before its first-frame call; enabled again, it goes back to Enabled.</summary>
    DisabledBeforeStart,
    /// <summary>Disabled (or its object deactivated) after its first-frame call; enabled again, it goes back to Started.</summary>
    Disabled,
    /// <summary>Destroyed; tests as missing.</summary>
    Destroyed,
}
