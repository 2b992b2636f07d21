using System.Numerics;

namespace MuseumAR.ArSdk.ImageTracking;

/// <summary>
/// Measures the true size of a target made from one picture, whose size that picture cannot tell:
/// found at a taken size, the target stands along the right line of sight but at a distance off by
/// the ratio k of its true size to the taken one. It stays still while the camera moves, and motion
/// tracking knows the camera's moves in metres, so k is the one scale that keeps it still: with
/// each sighting's camera position C and the target's offset v from it (at the taken size), the
/// least-squares k of C + k v = X over all sightings. Until the camera has moved far enough
/// across its views for that to be sure, the taken size stands (k = 1).
/// </summary>
internal sealed class SizeFromMotion
{
    /// <summary>How far (root mean square) the camera must have moved before the measure counts, in metres.</summary>
    public const float MinBaseline = 0.15f;

    // Smallest and largest ratio believed: beyond, the sightings disagree more than they measure.
    private const float MinScale = 0.1f, MaxScale = 10f;

    private Vector3 sumC, sumV;
    private double sumCC, sumVV, sumCV;
    private int n;

    /// <summary>The ratio of the target's true size to the taken one, as measured so far.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Adds a sighting: where the camera stood, and the target's offset from it at the taken size (world axes).</summary>
    public void Add(Vector3 camera, Vector3 offset)
    {
        n++;
        sumC += camera;
        sumV += offset;
        sumCC += Vector3.Dot(camera, camera);
        sumVV += Vector3.Dot(offset, offset);
        sumCV += Vector3.Dot(camera, offset);
        var spreadC = sumCC - Vector3.Dot(sumC, sumC) / n;
        var spreadV = sumVV - Vector3.Dot(sumV, sumV) / n;
        if (spreadC < MinBaseline * MinBaseline * n || spreadV <= 0) return;
        var k = -(sumCV - Vector3.Dot(sumC, sumV) / n) / spreadV;
        if (k >= MinScale && k <= MaxScale) Scale = (float)k;
    }
}
