using System.Numerics;
using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.World;
using MuseumAR.Engine.Core;

namespace MuseumAR.ArSdk.ImageTracking;

/// <summary>
/// An image-target controller: looks for one painting of the hall. The target is found while
/// enough of the picture is in view, unhidden and facing the camera, and lost otherwise. While
/// found, the controller's object follows the picture: its centre, its axes (x right, y up, z out
/// of the picture) and a uniform scale of the picture's width, so a unit quad of height 1/aspect fits it.
/// </summary>
public sealed class ImageTargetController : Component
{
    /// <summary>
    /// The painting to look for (a painting's name in the hall: "P1"...), read when the controller
    /// is created; empty for the image target the hall names (the built-in hall's is P1), whose
    /// name it then takes.
    /// </summary>
    public string TargetName = "";

    /// <summary>With no <see cref="TargetName"/>: look for the hall's colouring page instead of its image target.</summary>
    public bool ColouringPage;

    /// <summary>Fraction of the picture's sample points that must be seen to find it.</summary>
    public float FoundFraction = 0.6f;

    /// <summary>Fraction below which a found target is lost.</summary>
    public float LostFraction = 0.4f;

    /// <summary>Largest angle in degrees between the picture's normal and the direction to the camera.</summary>
    public float MaxViewAngle = 70f;

    /// <summary>Farthest distance in metres at which the picture is recognised.</summary>
    public float Range = 8f;

    private const int Grid = 5;
    private HallSense? sdk;
    private Painting? painting;

    /// <summary>Raised when enough of the painting comes into view (FoundFraction), in the frame it does.</summary>
    public event Action? TargetFound;

    /// <summary>Raised when too little of the painting stays in view (LostFraction), or the controller is disabled while tracking.</summary>
    public event Action? TargetLost;

    /// <summary>The target image, or null when <see cref="TargetName"/> names no painting.</summary>
    public ImageTarget? Target { get; private set; }

    /// <summary>True while the target is found.</summary>
    public bool IsTracked { get; private set; }

    internal Pose? PaintingPose => painting?.Pose;

    /// <inheritdoc />
    protected override void OnCreated()
    {
        sdk = HallSense.Find(Runtime);
        if (sdk is null) return;
        var hall = sdk.Hall;
        painting = !string.IsNullOrEmpty(TargetName) ? hall.FindPainting(TargetName) : ColouringPage ? hall.ColouringPage : hall.ImageTarget;
        if (painting is null)
        {
            Runtime.Log.Error(string.IsNullOrEmpty(TargetName) && ColouringPage
                ? $"The image target on '{SceneObject.Path}' has nothing to look for: the hall '{hall.Name}' has no colouring page"
                : string.IsNullOrEmpty(TargetName)
                ? $"The image target on '{SceneObject.Path}' has nothing to look for: the hall '{hall.Name}' has no painting with a picture"
                : $"Image target '{TargetName}' on '{SceneObject.Path}' names no painting of the hall '{hall.Name}' (its paintings: {string.Join(", ", hall.Paintings.Select(p => p.Name))})");
            return;
        }
        TargetName = painting.Name;
        Target = new ImageTarget(painting.Name, painting.Width, painting.Height, painting.Description);
    }

    /// <inheritdoc />
    protected override void OnEnabled() => sdk?.AddImageTarget(this);

    /// <inheritdoc />
    protected override void OnDisabled()
    {
        sdk?.RemoveImageTarget(this);
        if (IsTracked)
        {
            IsTracked = false;
            TargetLost?.Invoke();
        }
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
