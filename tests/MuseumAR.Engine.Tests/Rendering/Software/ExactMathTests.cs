using MuseumAR.Engine.Rendering.Software;

namespace MuseumAR.Engine.Tests.Rendering.Software;

public sealed class ExactMathTests
{
    [Theory]
    [InlineData(0.0)]
    [InlineData(1e-9)]
    [InlineData(0.1)]
    [InlineData(-0.5235987755982988)] // 30°, the default camera's half view
    [InlineData(1.0)]
    [InlineData(1.5)]
    [InlineData(1.4)]
    public void The_tangent_agrees_with_the_platform_to_a_few_units_in_the_last_place(double x)
    {
        var expected = Math.Tan(x);
        Assert.True(Math.Abs(ExactMath.Tan(x) - expected) <= 1e-14 * Math.Max(1, Math.Abs(expected)), $"tan {x}: {ExactMath.Tan(x):R}, expected {expected:R}");
    }

    [Theory]
    [InlineData(Math.PI / 2)]
    [InlineData(-2.0)]
    [InlineData(double.NaN)]
    public void An_angle_outside_the_open_quarter_turns_is_refused(double x) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => ExactMath.Tan(x));
}
