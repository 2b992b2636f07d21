using System.Numerics;
using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.Targets;
using MuseumAR.ArSdk.Vision;
using MuseumAR.ArSdk.World;
using MuseumAR.Engine.Core;
using MuseumAR.Vision.Geometry;
using MuseumAR.Vision.Targets;

namespace MuseumAR.ArSdk.ImageTracking;

/// <summary>
/// An image-target controller: looks for one image target — a painting of the hall, copies of one
/// picture, or a target made from the camera image (<see cref="Use"/>). With a <see cref="Tracker"/>
/// the target is found in the camera image by the features of its picture; without one the SDK
/// finds the painting itself, while enough of the picture is in view, unhidden and facing the
/// camera. While found, the controller's object follows the picture: its centre, its axes (x right,
/// y up, z out of the picture) and a uniform scale of the picture's width, so a unit quad of height
/// 1/aspect fits it. Several controllers of one tracker that look for the same target follow one
/// copy of it each.
/// </summary>
public sealed class ImageTargetController : Component
{
    /// <summary>
    /// The painting to look for (a painting's name in the hall: "P1"..., or the target copies of one
    /// picture share: "Poster"), read when the controller is created; empty for the image target the
    /// hall names (the built-in hall's is P1), whose name it then takes.
    /// </summary>
    public string TargetName = "";

    /// <summary>The tracker that finds the target in the camera image; null for the SDK's own sensing of the hall's paintings.</summary>
    public ImageTracker? Tracker;

    /// <summary>With no <see cref="TargetName"/>: look for the hall's colouring page instead of its image target.</summary>
    public bool ColouringPage;

    /// <summary>Fraction of the picture's sample points that must be seen to find it (without a tracker).</summary>
    public float FoundFraction = 0.6f;

    /// <summary>Fraction below which a found target is lost (without a tracker).</summary>
    public float LostFraction = 0.4f;

    /// <summary>Largest angle in degrees between the picture's normal and the direction to the camera (without a tracker).</summary>
    public float MaxViewAngle = 70f;

    /// <summary>Farthest distance in metres at which the picture is recognised (without a tracker).</summary>
    public float Range = 8f;

    private const int Grid = 5;
    private HallSense? sdk;
    private Painting? painting;
    private ImageTarget? given;
    private ImageTracker? registeredWith;
    private SizeFromMotion? size;
    private int missed;

    /// <summary>Raised when the target is found, in the frame it is.</summary>
    public event Action? TargetFound;

    /// <summary>Raised when the target is lost, or the controller is disabled while tracking.</summary>
    public event Action? TargetLost;

    /// <summary>The target image, or null when <see cref="TargetName"/> names no painting.</summary>
    public ImageTarget? Target { get; private set; }

    /// <summary>True while the target is found.</summary>
    public bool IsTracked { get; private set; }

    /// <summary>Matches the last sighting explained, with a tracker; 0 when it was not seen.</summary>
    public int Inliers { get; private set; }

    internal Pose? PaintingPose => painting?.Pose;

    /// <summary>The target's pose in the scene (without the scale) when it was last seen by the tracker.</summary>
    internal Pose? SeenPose { get; private set; }

    /// <summary>
    /// The ratio of the target's true width to its <see cref="ImageTarget.Width"/>: 1 for a painting,
    /// whose size the hall tells; for a target made from one picture, measured as the camera moves
    /// (<see cref="SizeFromMotion"/>), and 1 until it is.
    /// </summary>
    public float SizeScale => size?.Scale ?? 1f;

    /// <summary>
    /// Looks for a target made elsewhere (<see cref="ImageTracker.MakeTarget"/>) instead of a
    /// painting: call it before the controller is first enabled (the object made inactive).
    /// </summary>
    public void Use(ImageTarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (State is not (ComponentState.Building or ComponentState.New))
            throw new InvalidOperationException($"Use on '{SceneObject.Path}' comes too late: the controller already looks for '{Target?.Name}' (call it while its object is inactive)");
        given = target;
        TargetName = target.Name;
        size = new SizeFromMotion();
    }

    /// <inheritdoc />
    protected override void OnCreated()
    {
        sdk = HallSense.Find(Runtime);
        if (given is not null)
        {
            Target = given;
            return;
        }
        if (sdk is null) return;
        var hall = sdk.Hall;
        painting = !string.IsNullOrEmpty(TargetName) ? hall.FindPainting(TargetName) ?? hall.FindTarget(TargetName) : ColouringPage ? hall.ColouringPage : hall.ImageTarget;
        if (painting is null)
        {
            Runtime.Log.Error(string.IsNullOrEmpty(TargetName) && ColouringPage
                ? $"The image target on '{SceneObject.Path}' has nothing to look for: the hall '{hall.Name}' has no colouring page"
                : string.IsNullOrEmpty(TargetName)
                ? $"The image target on '{SceneObject.Path}' has nothing to look for: the hall '{hall.Name}' has no painting with a picture"
                : $"Image target '{TargetName}' on '{SceneObject.Path}' names no painting of the hall '{hall.Name}' (its image targets: {string.Join(", ", hall.TargetNames)})");
            return;
        }
        var name = TargetName == painting.Name ? painting.Name : painting.TargetName;
        TargetName = name;
        Target = new ImageTarget(name, painting.Width, painting.Height, painting.Description)
        {
            Features = Tracker.IsAlive() ? sdk.LearnedPicture(painting) : null,
        };
    }

    /// <inheritdoc />
    protected override void OnEnabled()
    {
        if (Tracker.IsAlive())
        {
            registeredWith = Tracker;
            registeredWith.Add(this);
        }
        else sdk?.AddImageTarget(this);
    }

    /// <inheritdoc />
    protected override void OnDisabled()
    {
        sdk?.RemoveImageTarget(this);
        registeredWith?.Remove(this);
        registeredWith = null;
        SeenPose = null;
        missed = 0;
        Lose();
    }

    internal void Sense(ArSession session, in Sensor sensor)
    {
        if (painting is null) return;
        if (session.Vision is { } tracker)
        {
            SenseInImage(session, tracker, sensor);
            return;
        }
        var fraction = sensor.Status == MotionTrackingStatus.NotTracking ? 0 : SeenFraction(sensor);
        if (!IsTracked && fraction >= FoundFraction)
        {
            IsTracked = true;
            Follow(sensor);
            session.NoteTargetFound(this);
            TargetFound?.Invoke();
        }
        else if (IsTracked && fraction < LostFraction)
        {
            IsTracked = false;
            TargetLost?.Invoke();
        }
        else if (IsTracked) Follow(sensor);
    }

    /// <summary>
    /// What the tracker's search of a frame found of this controller's instance: the target is placed
    /// by where the camera stood in that frame; unseen for <paramref name="lostAfterFrames"/> frames
    /// in a row, it is lost.
    /// </summary>
    internal void Sighted(in PlanarSighting sighting, TargetFrame frame, ArSession? session, int lostAfterFrames)
    {
        if (!sighting.Seen)
        {
            Inliers = 0;
            if (IsTracked && ++missed >= lostAfterFrames)
            {
                SeenPose = null;
                Lose();
            }
            return;
        }
        missed = 0;
        Inliers = sighting.Inliers;
        // The camera's pose in the target's frame, turned round: the target's pose seen from the camera.
        var targetInCamera = VisionAxes.ToEngine(sighting.Camera).Inverse();
        if (size is not null)
        {
            size.Add(frame.CameraWorld.Position, frame.CameraWorld.TransformDirection(targetInCamera.Position));
            targetInCamera = targetInCamera with { Position = targetInCamera.Position * size.Scale };
        }
        var scene = frame.CameraWorld.Compose(targetInCamera);
        SeenPose = scene;
        Transform.SetPositionAndRotation(scene.Position, scene.Rotation);
        Transform.LocalScale = new Vector3(Target!.Width * SizeScale);
        if (IsTracked) return;
        IsTracked = true;
        session?.NoteTargetFound(this);
        TargetFound?.Invoke();
    }

    /// <summary>Loses the target now, if it is found.</summary>
    internal void Lose()
    {
        if (!IsTracked) return;
        IsTracked = false;
        TargetLost?.Invoke();
    }

    // Vision sensing: the painting's own picture sought in the camera image (see TargetTracking).
    private void SenseInImage(ArSession session, Vision.VisionTracker tracker, in Sensor sensor)
    {
        inImage ??= new Vision.TargetTracking(Vision.TargetPicture.From(painting!.Name, painting.Picture, painting.Width, painting.Height),
            Seeds.Of(Runtime.Options.Seed, "target:" + SceneObject.Path));
        var tracked = sensor.Status != MotionTrackingStatus.NotTracking && inImage.Sense(tracker);
        if (tracked)
        {
            var scene = sensor.SessionToScene.Compose(inImage.PaintingInSession);
            Transform.SetPositionAndRotation(scene.Position, scene.Rotation);
            Transform.LocalScale = new Vector3(painting!.Width);
        }
        if (!IsTracked && tracked)
        {
            IsTracked = true;
            session.NoteTargetFound(this);
            TargetFound?.Invoke();
        }
        else if (IsTracked && !tracked)
        {
            IsTracked = false;
            TargetLost?.Invoke();
        }
    }

    private Vision.TargetTracking? inImage;

    /// <summary>Where the camera image showed the painting in the session's frame (vision sensing), or null.</summary>
    internal Pose? PaintingInSession => inImage is { Tracked: true } t ? t.PaintingInSession : null;

    private float SeenFraction(in Sensor sensor)
    {
        var p = painting!;
        var toCamera = Vector3.Normalize(sensor.Pose.Position - p.Centre);
        if (Vector3.Dot(toCamera, p.Normal) < MathF.Cos(MaxViewAngle * MathF.PI / 180f)) return 0;
        var seen = 0;
        for (var i = 0; i < Grid; i++)
            for (var j = 0; j < Grid; j++)
                if (sensor.Sees(p.PointAt((i + 0.5f) / Grid, (j + 0.5f) / Grid), Range)) seen++;
        return seen / (float)(Grid * Grid);
    }

    private void Follow(in Sensor sensor)
    {
        var scene = sensor.HallToScene.Compose(painting!.Pose);
        Transform.SetPositionAndRotation(scene.Position, scene.Rotation);
        Transform.LocalScale = new Vector3(painting.Width);
    }
}
