using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.Targets;
using MuseumAR.ArSdk.Vision;
using MuseumAR.ArSdk.World;
using MuseumAR.Engine.Core;
using MuseumAR.Vision.Geometry;
using MuseumAR.Vision.Numerics;
using MuseumAR.Vision.Targets;

namespace MuseumAR.ArSdk.ImageTracking;

/// <summary>
/// Finds image targets in the camera image, every one of its controllers' at once (the controllers
/// whose <see cref="ImageTargetController.Tracker"/> it is), under the AR session it serves. Each
/// frame the features of the camera image are matched against the targets' pictures: a target is
/// found where enough of its features agree on a homography that a camera in front of the picture
/// could see (<see cref="PlanarTargetFinder"/>), and followed from then on near where it was. A
/// target that several controllers look for (copies of one poster) is found as often as it is
/// wanted, each copy with its own pose and controller. The search runs on the SDK's worker thread;
/// found and lost are raised at the frame's dispatch point. <see cref="MakeTarget"/> makes a target
/// of a patch of the current camera image.
/// </summary>
public sealed class ImageTracker : Component, ITargetSearch
{
    /// <summary>Fewest matching features to find a target not seen in the frame before.</summary>
    public int FindInliers = 20;

    /// <summary>Fewest matching features to keep following a target.</summary>
    public int KeepInliers = 12;

    /// <summary>Largest angle in degrees between a picture's normal and the direction to the camera.</summary>
    public float MaxViewAngle = 70f;

    /// <summary>A target not seen for this many frames in a row is lost.</summary>
    public int LostAfterFrames = 2;

    /// <summary>Fewest features a patch of the camera image needs to be made a target (<see cref="MakeTarget"/>).</summary>
    public int MinTargetFeatures = 60;

    private readonly List<ImageTargetController> controllers = new();
    private readonly List<PlanarTarget> targets = new();
    private PlanarSlot[] slots = new PlanarSlot[8];
    private PlanarSighting[] sightings = new PlanarSighting[8];
    private ImageTargetController[] owners = new ImageTargetController[8];
    private int slotCount;
    private PlanarTargetFinder? finder;
    private (int Find, int Keep, float Angle) finderMadeWith;
    private ArSession? session;
    private Rng rng;

    /// <summary>The controllers it looks for targets for.</summary>
    public IReadOnlyList<ImageTargetController> Controllers => controllers;

    /// <inheritdoc />
    protected override void OnCreated() => rng = new Rng((ulong)Seeds.Of(Runtime.Options.Seed, "image-tracker:" + SceneObject.Path));

    /// <inheritdoc />
    protected override void OnEnabled()
    {
        session = GetComponentInParent<ArSession>() ?? HallSense.Find(Runtime)?.CurrentSession;
        if (session is null) Runtime.Log.Error($"The image tracker on '{SceneObject.Path}' has no AR session to see through (put it under the AR session object)");
        session?.Targets.Add(this);
    }

    /// <inheritdoc />
    protected override void OnDisabled()
    {
        session?.Targets.Remove(this);
        ((ITargetSearch)this).LoseAll();
    }

    void ITargetSearch.LoseAll()
    {
        foreach (var c in controllers) c.Lose();
    }

    internal void Add(ImageTargetController controller)
    {
        if (!controllers.Contains(controller)) controllers.Add(controller);
    }

    internal void Remove(ImageTargetController controller) => controllers.Remove(controller);

    /// <summary>
    /// Makes a target of a rectangle of the current frame's camera image (pixels from its top-left
    /// corner, <see cref="CameraImage.ScreenToImage"/> turns a place on the screen into one), taken to
    /// be <paramref name="width"/> metres wide until its controller has measured its true size as
    /// the camera moves (<see cref="ImageTargetController.SizeScale"/>). The target is null when the
    /// patch has fewer than <see cref="MinTargetFeatures"/> features: too plain to follow.
    /// </summary>
    public MadeTarget MakeTarget(string name, int x, int y, int w, int h, float width)
    {
        if (!(width > 0)) throw new ArgumentOutOfRangeException(nameof(width), $"a target needs a width in metres, got {width}");
        if (session?.FrameImage is not { } image) return new MadeTarget(null, 0, MinTargetFeatures);
        var patch = TargetPictures.Patch(image.Grey, FrameImage.Width, FrameImage.Height, x, y, w, h);
        var height = width * patch.Height / patch.Width;
        var learned = TargetPictures.Learn(name, patch, width, height);
        if (learned.Count < MinTargetFeatures) return new MadeTarget(null, learned.Count, MinTargetFeatures);
        return new MadeTarget(new ImageTarget(name, width, height, $"the target {name}") { Features = learned }, learned.Count, MinTargetFeatures);
    }

    bool ITargetSearch.Prepare(TargetFrame frame)
    {
        slotCount = 0;
        if (!frame.Tracked)
        {
            // Without a pose of the camera nothing can be placed.
            ((ITargetSearch)this).LoseAll();
            return false;
        }
        var changed = false;
        foreach (var c in controllers)
        {
            if (!c.IsAlive() || !c.IsActiveAndEnabled || c.Target?.Features is not { } features) continue;
            var index = targets.IndexOf(features);
            if (index < 0)
            {
                index = targets.Count;
                targets.Add(features);
                changed = true;
            }
            Grow(slotCount + 1);
            slots[slotCount] = new PlanarSlot(index, c.IsTracked ? Predict(c, frame) : null);
            owners[slotCount++] = c;
        }
        // Targets no controller looks for any more are dropped, so they cost nothing to match.
        for (var i = targets.Count - 1; i >= 0; i--)
        {
            var wanted = false;
            for (var s = 0; s < slotCount && !wanted; s++) wanted = slots[s].Target == i;
            if (wanted) continue;
            targets.RemoveAt(i);
            for (var s = 0; s < slotCount; s++)
                if (slots[s].Target > i) slots[s] = slots[s] with { Target = slots[s].Target - 1 };
            changed = true;
        }
        if (finder is null || finderMadeWith != (FindInliers, KeepInliers, MaxViewAngle))
        {
            finder = new PlanarTargetFinder { FindInliers = FindInliers, KeepInliers = KeepInliers, MaxViewAngle = MaxViewAngle };
            finderMadeWith = (FindInliers, KeepInliers, MaxViewAngle);
            changed = true;
        }
        if (changed) finder.SetTargets(targets);
        return slotCount > 0;
    }

    void ITargetSearch.Search(TargetFrame frame) =>
        finder!.Find(frame.Features, frame.Grid, frame.Camera, slots.AsSpan(0, slotCount), sightings, ref rng);

    void ITargetSearch.Apply(TargetFrame frame)
    {
        for (var s = 0; s < slotCount; s++)
        {
            var c = owners[s];
            if (c.IsAlive() && c.IsActiveAndEnabled) c.Sighted(sightings[s], frame, session, LostAfterFrames);
        }
    }

    // Where the picture should be in this frame: where it was last seen, from where the camera stands now.
    private static Homography? Predict(ImageTargetController c, TargetFrame frame)
    {
        if (c.SeenPose is not { } seen) return null;
        // In the target's own units: those of the size its features were learned at.
        var inTarget = seen.Inverse().Compose(frame.CameraWorld);
        var cameraInTarget = VisionAxes.ToVision(inTarget with { Position = inTarget.Position / c.SizeScale });
        return PlanarPose.ToHomography(cameraInTarget, frame.Camera, out var h) ? h : null;
    }

    private void Grow(int size)
    {
        if (slots.Length >= size) return;
        var n = Math.Max(size, slots.Length * 2);
        Array.Resize(ref slots, n);
        Array.Resize(ref sightings, n);
        Array.Resize(ref owners, n);
    }
}
