using System.Numerics;
using MuseumAR.Desktop.Window;
using MuseumAR.Engine.Input;

namespace MuseumAR.Desktop.Tests.Window;

public sealed class WindowInputTests
{
    [Theory]
    [InlineData(500, 500, 500, 500, 500, 500)]  // at the start both fingers are together
    [InlineData(500, 500, 600, 450, 400, 550)]  // moving away spreads them (pinch)
    [InlineData(0, 0, 10, 0, -10, 0)]
    public void The_second_finger_mirrors_the_first_around_the_drag_start(float sx, float sy, float fx, float fy, float ex, float ey) =>
        Assert.Equal(new Vector2(ex, ey), WindowInput.SecondFinger(new Vector2(sx, sy), new Vector2(fx, fy)));

    [Fact]
    public void Every_engine_key_has_a_window_key()
    {
        var mapped = WindowInput.KeyMap.Select(k => k.Key).ToHashSet();
        Assert.All(Enum.GetValues<Key>().Where(k => k != Key.None), k => Assert.Contains(k, mapped));
        Assert.Equal(Raylib_cs.KeyboardKey.One, WindowInput.KeyMap.Single(k => k.Key == Key.Digit1).Raylib);
    }
}
