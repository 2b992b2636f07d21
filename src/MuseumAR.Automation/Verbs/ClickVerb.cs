namespace MuseumAR.Automation.Verbs;

/// <summary>click POSITION: the left mouse button down for one frame, up in the next, with the mouse alone.</summary>
public sealed class ClickVerb() : MouseClickVerb("click", button: 0, "the left mouse button down for one frame, up in the next, at POSITION");
