using System.Numerics;

namespace MuseumAR.ArSdk.Sensing;

/// <summary>
/// Where a map's views saw one point from, as a mapper keeps it beside a point's descriptor: the
/// mean of the views' unit directions toward the point (map frame; its length, 1 for views along
/// one line and less the more they spread, says how widely), and the nearest and farthest view's
/// distance. A descriptor matches only from viewpoints near these.
/// </summary>
internal struct PointSight
{
    public PointSight(Vector3 mean, float nearest, float farthest, int views = 1)
    {
        Mean = mean;
        Nearest = nearest;
        Farthest = farthest;
        Views = views;
    }

    /// <summary>The mean of the views' unit directions toward the point, in the map's frame.</summary>
    public Vector3 Mean { get; private set; }

    /// <summary>The nearest view's distance, metres.</summary>
    public float Nearest { get; private set; }

    /// <summary>The farthest view's distance, metres.</summary>
    public float Farthest { get; private set; }

    /// <summary>Views taken in (a loaded map's points count as one).</summary>
    public int Views { get; private set; }

    /// <summary>The angle in radians the views spread around their mean direction (0 for views along one line).</summary>
    public readonly float Spread => MathF.Acos(Math.Clamp(Mean.Length(), 0f, 1f));

    /// <summary>Takes in a view along the unit <paramref name="direction"/> from <paramref name="distance"/> metres.</summary>
    public void Add(Vector3 direction, float distance)
    {
        if (Views == 0) (Nearest, Farthest) = (distance, distance);
        Mean = (Mean * Views + direction) / (Views + 1);
        Nearest = MathF.Min(Nearest, distance);
        Farthest = MathF.Max(Farthest, distance);
        Views++;
    }
}
