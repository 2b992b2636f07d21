namespace MuseumAR.App.Demos;

/// <summary>
/// What sets one tracking panel apart from the others: motion or surface tracking, its centre-mode
/// rule and whether its scene has an image target. Everything else the four panels share.
/// </summary>
public sealed class TrackingMember
{
    private static readonly string[] MotionHelp =
    {
        "Move in View: One Finger Move",
        "Move Near/Far: Two Finger Vertical Move",
        "Rotate: Two Finger Horizontal Move",
        "Scale: Two Finger Pinch",
    };

    private static readonly string[] SurfaceHelp =
    {
        "Move on Surface: One Finger Move",
        "Rotate: Two Finger Horizontal Move",
        "Scale: Two Finger Pinch",
    };

    private TrackingMember(string name, bool surface, CenterModeRule rule, bool imageTarget)
    {
        Name = name;
        Surface = surface;
        Rule = rule;
        ImageTarget = imageTarget;
    }

    public static TrackingMember Motion { get; } = new("MotionTracking", false, CenterModeRule.CameraOrWorldRoot, false);

    public static TrackingMember MotionWithImageTarget { get; } = new("MotionTracking_ImageTarget", false, CenterModeRule.AllButExternalControl, true);

    public static TrackingMember SurfaceOnly { get; } = new("SurfaceTracking", true, CenterModeRule.CameraOrWorldRoot, false);

    public static TrackingMember SurfaceWithImageTarget { get; } = new("SurfaceTracking_ImageTarget", true, CenterModeRule.AllButExternalControl, true);

    public static IReadOnlyList<TrackingMember> All { get; } = new[] { Motion, MotionWithImageTarget, SurfaceOnly, SurfaceWithImageTarget };

    /// <summary>The member's name: its namespace and scene name.</summary>
    public string Name { get; }

    /// <summary>True for the surface members (six-line status, surface drag); false for the motion members (nine lines).</summary>
    public bool Surface { get; }

    /// <summary>The centre-mode button's rule.</summary>
    public CenterModeRule Rule { get; }

    /// <summary>True when the scene's object "ImageTarget" is the panel's image target.</summary>
    public bool ImageTarget { get; }

    /// <summary>The switches the gesture controller is turned on with: the surface members move the object themselves.</summary>
    public GestureSwitches Switches => Surface ? GestureSwitches.ScaleAndRotate : GestureSwitches.All;

    /// <summary>The gesture help lines of the status text.</summary>
    public IReadOnlyList<string> HelpLines => Surface ? SurfaceHelp : MotionHelp;

    /// <inheritdoc />
    public override string ToString() => Name;
}
