namespace MuseumAR.Engine.Input;

/// <summary>
/// A key going down, or repeating while held, in this frame: with whether a Control or Shift key
/// was held at that moment, and how many of the frame's typed characters came before it (so text
/// editing replays characters and keys in the order they were made).
/// </summary>
public readonly record struct KeyPress(Key Key, bool Control, bool Shift, int TypedBefore);
