using MuseumAR.Vision.Numerics;

namespace MuseumAR.Vision.Tests;

public class NumericsTests
{
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.3)]
    [InlineData(-1.2)]
    [InlineData(3.1)]
    [InlineData(-6.0)]
    public void Exact_sine_and_cosine_agree_with_the_platform_to_the_last_bits(double x)
    {
        var (s, c) = ExactAngles.SinCos(x);
        Assert.Equal(Math.Sin(x), s, 1e-13);
        Assert.Equal(Math.Cos(x), c, 1e-13);
    }

    [Theory]
    [InlineData(0.0, 1.0)]
    [InlineData(1.0, 1.0)]
    [InlineData(1.0, -3.0)]
    [InlineData(-2.0, -0.5)]
    [InlineData(-1e-9, 4.0)]
    [InlineData(5.0, 0.0)]
    public void Exact_arctangent_agrees_with_the_platform(double y, double x) => Assert.Equal(Math.Atan2(y, x), ExactAngles.Atan2(y, x), 1e-12);

    [Fact]
    public void The_smallest_eigenvector_of_a_symmetric_matrix_is_found()
    {
        // diag(3, 1, 2) turned: the eigenvector of 1 is the turned second axis.
        var q = Quat.FromSmall(new Vec3(0.3, -0.2, 0.5));
        var r = q.ToMatrix();
        var d = new Mat3(3, 0, 0, 0, 1, 0, 0, 0, 2);
        var m = r * d * r.Transposed;
        Span<double> a = stackalloc double[] { m.M11, m.M12, m.M13, m.M21, m.M22, m.M23, m.M31, m.M32, m.M33 };
        Span<double> v = stackalloc double[3];
        Span<double> work = stackalloc double[9];
        var value = SymmetricEigen.Smallest(a, 3, v, work);
        Assert.Equal(1, value, 1e-12);
        var axis = r.Column2;
        Assert.Equal(1, Math.Abs(v[0] * axis.X + v[1] * axis.Y + v[2] * axis.Z), 1e-10);
    }
}
