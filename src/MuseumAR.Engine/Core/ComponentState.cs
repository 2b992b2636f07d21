namespace MuseumAR.Engine.Core;

/// <summary>Where a component is in its lifecycle: New → Created → Enabled ⇄ Disabled → Destroyed.</summary>
public enum ComponentState
{
    /// <summary>Added, but its object has not been active yet, so its created call has not run.</summary>
    New,
    /// <summary>The created call ran; the component is not enabled (yet).</summary>
    Created,
    /// <summary>Enabled and its object is active in the hierarchy.</summary>
    Enabled,
    /// <summary>Was enabled, now disabled or its object was deactivated.</summary>
    Disabled,
    /// <summary>Destroyed; tests as missing.</summary>
    Destroyed,
}
