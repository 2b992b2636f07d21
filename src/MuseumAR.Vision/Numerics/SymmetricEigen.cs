namespace MuseumAR.Vision.Numerics;

/// <summary>
/// Eigenvalues and eigenvectors of a small symmetric matrix by cyclic Jacobi rotations: slow for big
/// matrices, exact enough and fully determined by its input for the 9 × 9 and smaller ones of
/// homographies and fits.
/// </summary>
public static class SymmetricEigen
{
    /// <summary>
    /// The eigenvector of the smallest eigenvalue of the symmetric <paramref name="n"/> × <paramref name="n"/>
    /// matrix <paramref name="a"/> (row by row; overwritten), written into <paramref name="vector"/>;
    /// <paramref name="work"/> needs n × n entries. Returns the smallest eigenvalue.
    /// </summary>
    public static double Smallest(Span<double> a, int n, Span<double> vector, Span<double> work)
    {
        var v = work[..(n * n)];
        v.Clear();
        for (var i = 0; i < n; i++) v[i * n + i] = 1;
        for (var sweep = 0; sweep < 60; sweep++)
        {
            double off = 0, diag = 0;
            for (var i = 0; i < n; i++)
            {
                diag += a[i * n + i] * a[i * n + i];
                for (var j = i + 1; j < n; j++) off += a[i * n + j] * a[i * n + j];
            }
            if (off <= 1e-30 * diag || off == 0) break;
            for (var p = 0; p < n - 1; p++)
                for (var q = p + 1; q < n; q++)
                {
                    var apq = a[p * n + q];
                    if (apq == 0) continue;
                    var app = a[p * n + p];
                    var aqq = a[q * n + q];
                    var theta = (aqq - app) / (2 * apq);
                    var t = Math.Sign(theta) / (Math.Abs(theta) + Math.Sqrt(theta * theta + 1));
                    if (theta == 0) t = 1;
                    var c = 1 / Math.Sqrt(t * t + 1);
                    var s = t * c;
                    for (var k = 0; k < n; k++)
                    {
                        var akp = a[k * n + p];
                        var akq = a[k * n + q];
                        a[k * n + p] = c * akp - s * akq;
                        a[k * n + q] = s * akp + c * akq;
                    }
                    for (var k = 0; k < n; k++)
                    {
                        var apk = a[p * n + k];
                        var aqk = a[q * n + k];
                        a[p * n + k] = c * apk - s * aqk;
                        a[q * n + k] = s * apk + c * aqk;
                    }
                    for (var k = 0; k < n; k++)
                    {
                        var vkp = v[k * n + p];
                        var vkq = v[k * n + q];
                        v[k * n + p] = c * vkp - s * vkq;
                        v[k * n + q] = s * vkp + c * vkq;
                    }
                }
        }
        var best = 0;
        for (var i = 1; i < n; i++)
            if (a[i * n + i] < a[best * n + best]) best = i;
        for (var k = 0; k < n; k++) vector[k] = v[k * n + best];
        return a[best * n + best];
    }
}
