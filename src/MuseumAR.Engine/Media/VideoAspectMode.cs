namespace MuseumAR.Engine.Media;

/// <summary>How a video player lays its frames into a target texture of other proportions (<see cref="VideoPlayer.TargetTexture"/>).</summary>
public enum VideoAspectMode
{
    /// <summary>The frame at its own pixel size, centred: cropped where the target is smaller, bordered where it is larger.</summary>
    NoScaling,

    /// <summary>Scaled to the target's height, keeping its proportions: the sides are cropped or bordered.</summary>
    FitVertically,

    /// <summary>Scaled to the target's width, keeping its proportions: top and bottom are cropped or bordered.</summary>
    FitHorizontally,

    /// <summary>As large as fits whole in the target, keeping its proportions: black bars fill the rest.</summary>
    FitInside,

    /// <summary>As small as covers the whole target, keeping its proportions: what stands out is cropped.</summary>
    FitOutside,

    /// <summary>Stretched over the whole target, whatever its proportions.</summary>
    Stretch,
}
