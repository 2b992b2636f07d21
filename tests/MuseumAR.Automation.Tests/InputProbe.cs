using MuseumAR.Engine.Core;
using MuseumAR.Engine.Input;

namespace MuseumAR.Automation.Tests;

/// <summary>Writes what the input model showed in every frame: touches, the mouse, keys and typed characters.</summary>
public sealed class InputProbe : Component
{
    public readonly List<(long Frame, Touch Touch)> Touches = new();
    public readonly List<(long Frame, bool Left, bool Right, System.Numerics.Vector2 At)> Mouse = new();
    public readonly List<(long Frame, Key Key)> KeysHeld = new();
    public readonly List<char> Typed = new();

    protected override void OnFrame()
    {
        var input = Runtime.Input;
        var frame = Runtime.Clock.Frame;
        foreach (var t in input.Touches) Touches.Add((frame, t));
        if (input.GetMouseButton(0) || input.GetMouseButton(1) || input.GetMouseButtonUp(0) || input.GetMouseButtonUp(1))
            Mouse.Add((frame, input.GetMouseButton(0), input.GetMouseButton(1), input.MousePosition));
        foreach (var k in Enum.GetValues<Key>())
            if (k != Key.None && input.GetKey(k)) KeysHeld.Add((frame, k));
        Typed.AddRange(input.TypedCharacters);
    }
}
