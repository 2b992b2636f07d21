using System.Numerics;
using MuseumAR.ArSdk.World;

namespace MuseumAR.ArSdk.Sensing;

/// <summary>
/// One localization attempt against a map: each feature the camera found is matched to the map's
/// points by its descriptor as a ratio test matches (see <see cref="Match"/>), then the pose comes
/// from the matches by <see cref="PoseRansac"/>. The features are placed in the session's frame by
/// the pose motion tracking reports, so the pose found takes the session's frame (drift included)
/// onto the map's.
/// </summary>
internal sealed class FeatureLocalizer
{
    private readonly DeviceSensing sensing;
    private readonly Random random;
    private readonly PoseRansac ransac;
    private Vector3[] seen = new Vector3[64];
    private Vector3[] matched = new Vector3[64];
    private float[] along = new float[64];
    private float[] across = new float[64];
    private float[] mapError = new float[64];

    public FeatureLocalizer(DeviceSensing sensing, int seed)
    {
        this.sensing = sensing;
        random = new Random(seed);
        ransac = new PoseRansac(sensing);
    }

    /// <summary>Localizes the features found by a camera at <paramref name="cameraInSession"/> against a map's points and descriptors.</summary>
    public PoseEstimate Attempt(ReadOnlySpan<FeatureObservation> found, Pose cameraInSession, FeatureMap descriptors, ReadOnlySpan<Vector3> mapPoints, in MatchContext context)
    {
        if (seen.Length < found.Length)
        {
            var size = Math.Max(found.Length, seen.Length * 2);
            seen = new Vector3[size];
            matched = new Vector3[size];
            along = new float[size];
            across = new float[size];
            mapError = new float[size];
        }
        var n = 0;
        var points = Math.Min(mapPoints.Length, descriptors.Count);
        if (points == 0) return PoseEstimate.None(0);
        foreach (var f in found)
        {
            var inSession = cameraInSession.TransformPoint(f.Measured);
            var m = Match(f, inSession, descriptors, mapPoints, points, context);
            if (m < 0) continue;
            seen[n] = inSession;
            matched[n] = mapPoints[m];
            along[n] = f.AlongSigma;
            across[n] = f.AcrossSigma;
            mapError[n] = descriptors.ErrorOf(m, sensing.MapPointError);
            n++;
        }
        return ransac.Estimate(seen.AsSpan(0, n), matched.AsSpan(0, n), along.AsSpan(0, n), across.AsSpan(0, n), mapError.AsSpan(0, n), cameraInSession.Position, random);
    }

    /// <summary>
    /// The map point a feature's descriptor matches, or -1. A feature seen in too little light is read
    /// too noisily to match (all of it at <see cref="DeviceSensing.LegibleLight"/> and above, that share
    /// of it below). A share of the features (<see cref="DeviceSensing.MismatchRate"/>) look more like
    /// a point of another surface of the same kind than like their own. The others are candidates
    /// for their own point and for every point of their repeated look, each only from near a
    /// viewpoint the map saw it from (<see cref="Sees"/>) and, with a guess of the pose, only near
    /// where the guess puts the feature: one candidate is the match, and two or more fail the ratio
    /// test (their descriptors are as near as each other), so a floor of boards alike matches
    /// nothing, and a repeated feature whose own point the map lacks matches its look-alike.
    /// </summary>
    internal int Match(in FeatureObservation f, Vector3 inSession, FeatureMap map, ReadOnlySpan<Vector3> mapPoints, int points, in MatchContext context)
    {
        if (f.Light < sensing.LegibleLight && random.NextDouble() * sensing.LegibleLight >= f.Light) return -1;
        var toFeature = f.TrueHallPoint - context.CameraHall;
        var distance = toFeature.Length();
        if (distance < 1e-6f) return -1;
        var direction = toFeature / distance;
        // With a guess of the pose, only points near where it puts the feature are searched.
        var predicted = context.Guide is { } guide ? guide.TransformPoint(inSession) : default;
        var radius = 3 * (context.GuideSigma + f.Sigma) + MatchContext.SearchMargin;
        var radius2 = context.Guide is null ? float.PositiveInfinity : radius * radius;

        if (random.NextDouble() < sensing.MismatchRate)
        {
            // Descriptor noise takes it nearer a point of a surface alike (any point, where the map
            // does not know its points' kinds).
            var wrong = map.OfKind(FeatureCells.KindOf(f.Look)) is { Count: > 0 } alike ? alike[random.Next(alike.Count)] : random.Next(points);
            return wrong < points && Vector3.DistanceSquared(mapPoints[wrong], predicted) <= radius2 ? wrong : -1;
        }
        var tolerance = Tolerance(f.Id);
        var reach = Reach(f.Id);
        var match = -1;
        var candidates = 0;
        if (map.TryFind(f.Id, out var own) && own < points && Sees(map, own, direction, distance, reach, tolerance, context) && Vector3.DistanceSquared(mapPoints[own], predicted) <= radius2)
        {
            match = own;
            candidates = 1;
        }
        else own = -1;
        if (map.LookAlikes(f.Look) is { } lookAlikes)
        {
            foreach (var p in lookAlikes)
            {
                if (p == own || p >= points || Vector3.DistanceSquared(mapPoints[p], predicted) > radius2 || !Sees(map, p, direction, distance, reach, tolerance, context)) continue;
                match = p;
                if (++candidates > 1) return -1;
            }
        }
        return candidates == 1 ? match : -1;
    }

    /// <summary>
    /// True when a feature seen along <paramref name="direction"/> from <paramref name="distance"/>
    /// (hall frame) looks enough like the map's point <paramref name="p"/> did to its views: within the
    /// feature's angle tolerance of the views' mean direction (widened by their spread), and within the
    /// distances its pyramid level reaches from the views' (see <see cref="Reach"/>). A map that does
    /// not know its points' sights matches from anywhere.
    /// </summary>
    private bool Sees(FeatureMap map, int p, Vector3 direction, float distance, (float Nearer, float Farther) reach, float tolerance, in MatchContext context)
    {
        if (!map.HasSights) return true;
        ref readonly var sight = ref map.SightOf(p);
        if (distance < sight.Nearest * reach.Nearer || distance > sight.Farthest * reach.Farther) return false;
        var mean = Vector3.Transform(sight.Mean, context.MapToHall);
        var length = mean.Length();
        if (length < 1e-6f) return true;
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(direction, mean) / length, -1f, 1f));
        return angle <= tolerance + sight.Spread;
    }

    /// <summary>
    /// How much nearer and farther than its views a feature's descriptor still matches: it was found
    /// on one level of the detector's pyramid (from its identity: each level holds 1/<see
    /// cref="DeviceSensing.ScaleFactor"/> as many features as the one below, as a detector spreads
    /// them), so seen nearer it is found again on the levels above, up to the top, and farther on the
    /// levels below, down to the finest; with a fifth of a level's slack each way.
    /// </summary>
    private (float Nearer, float Farther) Reach(uint id)
    {
        var u = FeatureCells.Unit(id, 0x51C3);
        var ratio = 1 / sensing.ScaleFactor;
        var levels = Math.Max(1, sensing.ScaleLevels);
        // The level whose share of the whole (a geometric series) holds u.
        var total = (1 - MathF.Pow(ratio, levels)) / (1 - ratio);
        var level = 0;
        for (float share = 1, sum = share / total; sum < u && level < levels - 1; sum += (share *= ratio) / total) level++;
        return (0.8f * MathF.Pow(sensing.ScaleFactor, level - (levels - 1)), 1.2f * MathF.Pow(sensing.ScaleFactor, level));
    }

    // Each descriptor tolerates its own change of viewing angle, between the least and the most: the
    // look of texture changes with the angle more for some features than for others.
    private float Tolerance(uint id)
    {
        var u = FeatureCells.Unit(id, 0x7A3D);
        return (sensing.MinViewAngle + u * (sensing.MaxViewAngle - sensing.MinViewAngle)) * MathF.PI / 180f;
    }
}
