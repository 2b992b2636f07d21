namespace MuseumAR.Vision.Numerics;

/// <summary>Small dense linear systems in doubles, solved in place.</summary>
public static class LinearSolve
{
    /// <summary>
    /// Solves A x = b for a symmetric positive definite <paramref name="n"/> × <paramref name="n"/>
    /// A (row by row; overwritten by its Cholesky factor) and b (overwritten by x); false when A is
    /// not positive definite (a degenerate fit).
    /// </summary>
    public static bool Cholesky(Span<double> a, Span<double> b, int n)
    {
        for (var j = 0; j < n; j++)
        {
            var d = a[j * n + j];
            for (var k = 0; k < j; k++) d -= a[j * n + k] * a[j * n + k];
            if (!(d > 1e-300)) return false;
            d = Math.Sqrt(d);
            a[j * n + j] = d;
            for (var i = j + 1; i < n; i++)
            {
                var s = a[i * n + j];
                for (var k = 0; k < j; k++) s -= a[i * n + k] * a[j * n + k];
                a[i * n + j] = s / d;
            }
        }
        for (var i = 0; i < n; i++)
        {
            var s = b[i];
            for (var k = 0; k < i; k++) s -= a[i * n + k] * b[k];
            b[i] = s / a[i * n + i];
        }
        for (var i = n - 1; i >= 0; i--)
        {
            var s = b[i];
            for (var k = i + 1; k < n; k++) s -= a[k * n + i] * b[k];
            b[i] = s / a[i * n + i];
        }
        return true;
    }

    /// <summary>Solves A x = b for a general square A by Gaussian elimination with partial pivoting (both overwritten; x in b); false when A is singular.</summary>
    public static bool Gauss(Span<double> a, Span<double> b, int n)
    {
        for (var c = 0; c < n; c++)
        {
            var pivot = c;
            for (var r = c + 1; r < n; r++)
                if (Math.Abs(a[r * n + c]) > Math.Abs(a[pivot * n + c])) pivot = r;
            if (!(Math.Abs(a[pivot * n + c]) > 1e-300)) return false;
            if (pivot != c)
            {
                for (var k = 0; k < n; k++) (a[c * n + k], a[pivot * n + k]) = (a[pivot * n + k], a[c * n + k]);
                (b[c], b[pivot]) = (b[pivot], b[c]);
            }
            var inv = 1 / a[c * n + c];
            for (var r = c + 1; r < n; r++)
            {
                var f = a[r * n + c] * inv;
                if (f == 0) continue;
                for (var k = c; k < n; k++) a[r * n + k] -= f * a[c * n + k];
                b[r] -= f * b[c];
            }
        }
        for (var r = n - 1; r >= 0; r--)
        {
            var s = b[r];
            for (var k = r + 1; k < n; k++) s -= a[r * n + k] * b[k];
            b[r] = s / a[r * n + r];
        }
        return true;
    }

    /// <summary>The inverse's diagonal of a matrix already factored by <see cref="Cholesky"/> (row by row, <paramref name="n"/> × <paramref name="n"/>): each unknown's variance for unit noise.</summary>
    public static void InverseDiagonal(ReadOnlySpan<double> factor, int n, Span<double> diagonal, Span<double> column)
    {
        for (var j = 0; j < n; j++)
        {
            column[..n].Clear();
            column[j] = 1;
            for (var i = 0; i < n; i++)
            {
                var s = column[i];
                for (var k = 0; k < i; k++) s -= factor[i * n + k] * column[k];
                column[i] = s / factor[i * n + i];
            }
            for (var i = n - 1; i >= 0; i--)
            {
                var s = column[i];
                for (var k = i + 1; k < n; k++) s -= factor[k * n + i] * column[k];
                column[i] = s / factor[i * n + i];
            }
            diagonal[j] = column[j];
        }
    }
}
