using System.Globalization;
using System.Numerics;

namespace SpatialMap_SparseSpatialMap;

/// <summary>
/// How good the map under construction is for hosting, from its points: how many there are and
/// how far they spread. Points only grow while a map is built, so each frame looks at the new
/// points alone; a cloud that shrank is measured again from the start.
/// </summary>
internal sealed class ScanQuality
{
    /// <summary>Points a good map has at least.</summary>
    public const int GoodCount = 300;

    /// <summary>Metres the points of a good map spread over at least, along the widest axis.</summary>
    public const float GoodSpread = 2f;

    private int measured;
    private Vector3 min, max;
    private int shownCount = -1;
    private bool shownGood;

    /// <summary>The points measured so far.</summary>
    public int Count => measured;

    /// <summary>The widest extent of the points' bounding box, in metres; 0 with fewer than two points.</summary>
    public float Spread => measured < 2 ? 0 : MathF.Max(max.X - min.X, MathF.Max(max.Y - min.Y, max.Z - min.Z));

    /// <summary>True once the map has enough points spread widely enough.</summary>
    public bool IsGood => measured >= GoodCount && Spread >= GoodSpread;

    /// <summary>Takes in the cloud's points (only those added since the last call are read).</summary>
    public void Measure(IReadOnlyList<Vector3>? points)
    {
        var count = points?.Count ?? 0;
        if (count < measured) Reset();
        for (var i = measured; i < count; i++)
        {
            var p = points![i];
            if (i == 0) min = max = p;
            else
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        measured = count;
    }

    /// <summary>Forgets every point measured.</summary>
    public void Reset()
    {
        measured = 0;
        min = max = Vector3.Zero;
    }

    /// <summary>The hint's text for the points measured, or null when it has not changed since the last call.</summary>
    public string? ChangedText()
    {
        var good = IsGood;
        if (measured == shownCount && good == shownGood) return null;
        shownCount = measured;
        shownGood = good;
        return "Map points: " + measured.ToString(CultureInfo.InvariantCulture) + " — " + (good ? "Good to upload" : "Keep scanning");
    }
}
