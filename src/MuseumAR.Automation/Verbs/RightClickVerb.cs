namespace MuseumAR.Automation.Verbs;

/// <summary>right-click POSITION: the right mouse button down for one frame, up in the next.</summary>
public sealed class RightClickVerb() : MouseClickVerb("right-click", button: 1, "the right mouse button down for one frame, up in the next, at POSITION");
