using MuseumAR.ArSdk.World;
using MuseumAR.Vision.Geometry;
using MuseumAR.Vision.Numerics;

namespace MuseumAR.ArSdk.Vision;

/// <summary>
/// An image target found and followed in the camera image (vision sensing): while not found, every
/// third frame the frame's features are matched against the painting's picture and a homography
/// sought among the matches (<see cref="TargetMatcher.Find"/>); once found, each frame the picture's
/// features are looked for where the target's last pose (kept in the session's frame, so the
/// camera's tracked motion carries it) puts them (<see cref="TargetMatcher.Follow"/>). It is lost
/// after a few frames in a row without enough of them: a painting seen too steeply, too far off or
/// too dark shows too few of its corners.
/// </summary>
internal sealed class TargetTracking
{
    private const int FramesPerSearch = 3;
    private const int MissesToLose = 4;
    private static readonly Quat HalfTurnAboutX = new(0, 1, 0, 0);
    private readonly TargetPicture picture;
    private readonly TargetMatcher matcher;
    private int framesToSearch;
    private int misses;
    private CameraPose targetInSession;

    public TargetTracking(TargetPicture picture, int seed)
    {
        this.picture = picture;
        matcher = new TargetMatcher(seed);
    }

    /// <summary>True while the target is followed.</summary>
    public bool Tracked { get; private set; }

    /// <summary>Inliers of the last sighting.</summary>
    public int LastInliers { get; private set; }

    /// <summary>The painting's frame (x right, y up, z out of the picture) in the session's frame, as the camera saw it last.</summary>
    public Pose PaintingInSession => VisionAxes.ToEngine(targetInSession);

    /// <summary>Looks for, or follows, the target in this frame's image; true while it is tracked.</summary>
    public bool Sense(VisionTracker tracker)
    {
        var camera = tracker.Odometry.Pose;
        TargetSighting? sighting = null;
        if (Tracked)
        {
            var predicted = Compose(Inverse(targetInSession), camera);
            sighting = matcher.Follow(tracker.Features, tracker.Grid, tracker.Camera, picture, predicted);
        }
        else if (--framesToSearch <= 0)
        {
            framesToSearch = FramesPerSearch;
            sighting = matcher.Find(tracker.Features, tracker.Camera, picture);
        }
        if (sighting is null)
        {
            if (Tracked && ++misses >= MissesToLose) Tracked = false;
            return Tracked;
        }
        misses = 0;
        LastInliers = sighting.Inliers;
        // The target's frame in the session: the camera's tracked pose, then the target as the camera saw it.
        targetInSession = Compose(camera, Inverse(sighting.CameraInTarget));
        Tracked = true;
        return true;
    }

    private static CameraPose Compose(CameraPose outer, CameraPose inner) =>
        new((outer.Rotation * inner.Rotation).Normalized(), outer.Rotation.Rotate(inner.Position) + outer.Position);

    private static CameraPose Inverse(CameraPose p)
    {
        var r = p.Rotation.Conjugate;
        return new CameraPose(r, -r.Rotate(p.Position));
    }
}
