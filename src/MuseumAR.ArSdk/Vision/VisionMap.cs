using MuseumAR.MapFormat;
using MuseumAR.Vision.Features;
using MuseumAR.Vision.Numerics;

namespace MuseumAR.ArSdk.Vision;

/// <summary>
/// What localizing from the camera image needs of a map's points, index by index with the map's
/// points: each point's descriptor (the medoid of the views it was seen in), its error, the mean
/// direction it was seen from and the nearest and farthest distance. A descriptor matches only a
/// view much like those the map was scanned from — ORB's is neither turned nor scaled far beyond
/// what it was made from — so these say where a point can be looked for.
/// </summary>
internal sealed class VisionMap
{
    private VisionMap(Descriptor[] descriptors, float[] errors, Vec3[] directions, float[] nearest, float[] farthest)
    {
        Descriptors = descriptors;
        Errors = errors;
        Directions = directions;
        Nearest = nearest;
        Farthest = farthest;
    }

    /// <summary>One descriptor per point.</summary>
    public Descriptor[] Descriptors { get; }

    /// <summary>Each point's error (deviation, metres).</summary>
    public float[] Errors { get; }

    /// <summary>The unit direction from each point toward the cameras that saw it.</summary>
    public Vec3[] Directions { get; }

    /// <summary>Nearest distance each point was seen from.</summary>
    public float[] Nearest { get; }

    /// <summary>Farthest distance each point was seen from.</summary>
    public float[] Farthest { get; }

    /// <summary>Number of points.</summary>
    public int Count => Errors.Length;

    /// <summary>The features of a stored map.</summary>
    public static VisionMap From(ImageFeatures f)
    {
        var n = f.Count;
        var descriptors = new Descriptor[n];
        var directions = new Vec3[n];
        for (var i = 0; i < n; i++)
        {
            descriptors[i] = new Descriptor(f.Descriptors[4 * i], f.Descriptors[4 * i + 1], f.Descriptors[4 * i + 2], f.Descriptors[4 * i + 3]);
            directions[i] = new Vec3(f.Directions[3 * i], f.Directions[3 * i + 1], f.Directions[3 * i + 2]).Normalized();
        }
        return new VisionMap(descriptors, (float[])f.Errors.Clone(), directions, (float[])f.Nearest.Clone(), (float[])f.Farthest.Clone());
    }

    /// <summary>The features of the points tracking triangulated, in the order <paramref name="pointOf"/> gives (map point → landmark).</summary>
    public static VisionMap From(Landmarks landmarks, ReadOnlySpan<int> pointOf)
    {
        var n = pointOf.Length;
        var descriptors = new Descriptor[n];
        var errors = new float[n];
        var directions = new Vec3[n];
        var nearest = new float[n];
        var farthest = new float[n];
        for (var k = 0; k < n; k++)
        {
            var i = pointOf[k];
            descriptors[k] = landmarks.Representative(i);
            errors[k] = (float)landmarks.Error[i];
            var d = landmarks.DirectionSum[i].Normalized();
            directions[k] = d.LengthSquared > 0.5 ? d : new Vec3(0, 0, 1);
            nearest[k] = landmarks.MinDistance[i];
            farthest[k] = landmarks.MaxDistance[i];
        }
        return new VisionMap(descriptors, errors, directions, nearest, farthest);
    }

    /// <summary>As stored beside a hosted map.</summary>
    public ImageFeatures ToFile()
    {
        var n = Count;
        var words = new ulong[4 * n];
        var directions = new float[3 * n];
        for (var i = 0; i < n; i++)
        {
            var d = Descriptors[i];
            (words[4 * i], words[4 * i + 1], words[4 * i + 2], words[4 * i + 3]) = (d.A, d.B, d.C, d.D);
            (directions[3 * i], directions[3 * i + 1], directions[3 * i + 2]) = ((float)Directions[i].X, (float)Directions[i].Y, (float)Directions[i].Z);
        }
        return new ImageFeatures(words, (float[])Errors.Clone(), directions, (float[])Nearest.Clone(), (float[])Farthest.Clone());
    }

    /// <summary>
    /// True when point i may show from a camera at <paramref name="camera"/>: within 60° of the way
    /// it was seen from, and at a half to twice the distances it was seen from (beyond, its
    /// descriptor would not be what the map keeps).
    /// </summary>
    public bool MayShow(int i, Vec3 point, Vec3 camera)
    {
        var to = camera - point;
        var d = to.Length;
        if (d < 0.5 * Nearest[i] || d > 2 * Farthest[i]) return false;
        return Vec3.Dot(to / d, Directions[i]) > 0.5;
    }
}
