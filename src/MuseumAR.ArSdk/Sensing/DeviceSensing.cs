using MuseumAR.ArSdk.World;

namespace MuseumAR.ArSdk.Sensing;

/// <summary>
/// The numbers of device-like sensing: how noisy a feature point is, how often a surface shows one,
/// how motion tracking drifts, and what the localizer asks of a match. docs/sensing.md says where
/// each value comes from; tests may make variants with <c>with</c>.
/// </summary>
public sealed record DeviceSensing
{
    /// <summary>The values every device-mode run uses.</summary>
    public static readonly DeviceSensing Default = new();

    /// <summary>Standard deviation in metres of a feature's measured distance at 1 m; it grows with the square of the distance.</summary>
    public float DepthNoiseAtOneMetre { get; init; } = 0.01f;

    /// <summary>Standard deviation, in pixels of the camera image, of where a feature is seen (each image axis).</summary>
    public float PixelNoise { get; init; } = 0.5f;

    /// <summary>
    /// Share of a feature's depth error (of its variance) that stays the same while the camera moves
    /// less than <see cref="DepthNoiseLength"/>: depth from a phone's cameras errs the same way
    /// from the same viewpoint, so standing still does not average it away.
    /// </summary>
    public float DepthNoiseCorrelation { get; init; } = 0.8f;

    /// <summary>How far in metres the camera moves before the correlated part of a feature's depth error is a new one.</summary>
    public float DepthNoiseLength { get; init; } = 0.3f;

    /// <summary>Height in pixels of the camera image the pixel noise is measured in (the session's camera image is 720 wide, portrait).</summary>
    public float ImageHeightPixels { get; init; } = 1280f;

    /// <summary>Position error of motion tracking per metre walked, in metres (its direction wanders slowly).</summary>
    public float DriftPerMetre { get; init; } = 0.01f;

    /// <summary>How fast the direction of the position drift wanders: radians per square root of a metre walked.</summary>
    public float DriftWander { get; init; } = 0.3f;

    /// <summary>Standard deviation of the heading error per degree turned (what visual-inertial tracking leaves of the gyroscope's scale error, fixed for a session).</summary>
    public float YawDriftPerDegree { get; init; } = 0.001f;

    /// <summary>Standard deviation in degrees of the heading's random walk per square root of a degree turned.</summary>
    public float YawWalk { get; init; } = 0.01f;

    /// <summary>Standard deviation in degrees of motion tracking's tilt (its gravity's direction) about each horizontal axis, fixed for a session.</summary>
    public float TiltError { get; init; } = 0.15f;

    /// <summary>Share of observed features whose descriptor matches a wrong map point of a surface of the same kind.</summary>
    public float MismatchRate { get; init; } = 0.1f;

    /// <summary>
    /// Change of viewing angle (degrees, from the directions the map's views saw a point from) that
    /// every descriptor still matches across; between it and <see cref="MaxViewAngle"/> each feature
    /// has a tolerance of its own, so the share that matches falls to none at the maximum.
    /// </summary>
    public float MinViewAngle { get; init; } = 20f;

    /// <summary>Change of viewing angle (degrees) beyond which no descriptor matches.</summary>
    public float MaxViewAngle { get; init; } = 50f;

    /// <summary>
    /// Levels of the image pyramid a detector finds features on (each feature on one, more on the
    /// finer ones); a descriptor matches from as much nearer as the levels above its own reach, and
    /// as much farther as the levels below.
    /// </summary>
    public int ScaleLevels { get; init; } = 8;

    /// <summary>Scale from one level of the pyramid to the next.</summary>
    public float ScaleFactor { get; init; } = 1.2f;

    /// <summary>Light (share of full light) below which a feature's descriptor is read too noisily to match: at a share of it, that share matches.</summary>
    public float LegibleLight { get; init; } = 0.25f;

    /// <summary>Cells of the hall's feature grid after which a repeated surface pattern comes back (each axis).</summary>
    public int PatternPeriod { get; init; } = 4;

    /// <summary>Fewest inliers of a localization that succeeds; with fewer features in view it fails.</summary>
    public int MinInliers { get; init; } = 20;

    /// <summary>Least share of the matches that must be inliers for a localization to succeed.</summary>
    public float MinInlierRatio { get; init; } = 0.25f;

    /// <summary>Error (standard deviation, metres) taken for each point of a map that does not give its points' own (one hosted before they kept them).</summary>
    public float MapPointError { get; init; } = 0.015f;

    /// <summary>A feature seen while building becomes a map point once its views pin it down to this error (standard deviation, metres).</summary>
    public float NewPointError { get; init; } = 0.05f;

    /// <summary>Metres the camera moves before a frame becomes a keyframe of the map being built (or <see cref="KeyframeAngle"/> turned).</summary>
    public float KeyframeDistance { get; init; } = 0.1f;

    /// <summary>Degrees the camera turns before a frame becomes a keyframe of the map being built (or <see cref="KeyframeDistance"/> moved).</summary>
    public float KeyframeAngle { get; init; } = 5f;

    /// <summary>A match is an inlier within this many standard deviations of its expected error.</summary>
    public float InlierSigmas { get; init; } = 3f;

    /// <summary>Most pose hypotheses one localization attempt tries.</summary>
    public int MaxIterations { get; init; } = 100;

    /// <summary>Least horizontal distance in metres between the two matches of a minimal set (closer pairs fix the heading badly).</summary>
    public float MinPairSpread { get; init; } = 0.15f;

    /// <summary>
    /// Share of the feature cells of a surface kind that hold a feature a camera finds: textured
    /// pictures and sculptures give the most, plain plaster and ceiling the fewest.
    /// </summary>
    public static float FeatureRate(SurfaceKind kind) => kind switch
    {
        SurfaceKind.Picture => 1f,
        SurfaceKind.Sculpture => 0.8f,
        SurfaceKind.Frame => 0.6f,
        SurfaceKind.Plinth => 0.3f,
        SurfaceKind.Floor or SurfaceKind.Bench => 0.15f,
        SurfaceKind.Wall => 0.03f,
        SurfaceKind.Ceiling => 0.02f,
        _ => 0.03f, // anything else a hall file holds: as plain as a wall

    };

    /// <summary>
    /// Share of the features of a surface kind whose look repeats across the surface and its like:
    /// boards of a floor, plaster, the ornament of frames, plinths and benches made alike, while a
    /// picture or a sculpture looks like nothing else. Two features of one repeated look match each
    /// other's descriptor as well as their own.
    /// </summary>
    public static float Repetition(SurfaceKind kind) => kind switch
    {
        SurfaceKind.Picture => 0.05f,
        SurfaceKind.Sculpture => 0.1f,
        SurfaceKind.Frame => 0.5f,
        SurfaceKind.Plinth or SurfaceKind.Bench => 0.7f,
        SurfaceKind.Wall or SurfaceKind.Ceiling => 0.8f,
        SurfaceKind.Floor => 0.9f,
        _ => 0.5f,
    };

    /// <summary>Standard deviation of the measured distance of a feature at a distance.</summary>
    public float DepthSigma(float distance) => DepthNoiseAtOneMetre * distance * distance;
}
