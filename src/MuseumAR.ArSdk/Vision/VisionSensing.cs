namespace MuseumAR.ArSdk.Vision;

/// <summary>
/// The numbers of sensing from the camera image: the inertial sensor's noise and biases, the
/// camera's noise and exposure, what the feature detector keeps, and what tracking, map building
/// and localization ask of what they see. docs/sensing.md says where each value comes from; tests
/// may make variants with <c>with</c>.
/// </summary>
public sealed record VisionSensing
{
    /// <summary>The values every vision run uses.</summary>
    public static readonly VisionSensing Default = new();

    /// <summary>Gyroscope rate noise density, degrees per second per √Hz.</summary>
    public double GyroNoise { get; init; } = 0.007;

    /// <summary>Standard deviation of a session's gyroscope bias, degrees per second (what the phone's own calibration leaves).</summary>
    public double GyroBias { get; init; } = 0.2;

    /// <summary>Random walk of the gyroscope bias, degrees per second per √s.</summary>
    public double GyroBiasWalk { get; init; } = 0.002;

    /// <summary>Accelerometer noise density, metres per second² per √Hz.</summary>
    public double AccelNoise { get; init; } = 0.0018;

    /// <summary>Standard deviation of a session's accelerometer bias, metres per second².</summary>
    public double AccelBias { get; init; } = 0.04;

    /// <summary>The accelerometer's range, metres per second² (16 g): a jump of the device beyond it is not measured.</summary>
    public double AccelRange { get; init; } = 16 * 9.81;

    /// <summary>Standard deviation of the camera's pixel noise, grey levels.</summary>
    public double ImageNoise { get; init; } = 2;

    /// <summary>Exposure time of a camera frame, seconds: the camera turns this long while a frame is taken, and the picture smears.</summary>
    public double ExposureSeconds { get; init; } = 0.008;

    /// <summary>Most features the detector keeps in a frame.</summary>
    public int MaxFeatures { get; init; } = 600;

    /// <summary>Levels of the detector's image pyramid (a factor √2 apart).</summary>
    public int PyramidLevels { get; init; } = 5;

    /// <summary>Contrast in grey levels a corner must stand out by.</summary>
    public int CornerThreshold { get; init; } = 12;

    /// <summary>Standard deviation of where a corner is found, pixels of its level.</summary>
    public double CornerSigma { get; init; } = 1.5;

    /// <summary>Fewest tracked points seen in a frame for motion tracking to be tracking (fewer: limited).</summary>
    public int MinTrackedPoints { get; init; } = 15;

    /// <summary>Fewest corners followed from the last frame for tracking to hold by the camera's turn alone (before any point is triangulated).</summary>
    public int MinFollowedCorners { get; init; } = 40;

    /// <summary>Least angle in degrees between the first and the latest ray of a corner before it is triangulated into a point.</summary>
    public double MinParallaxDegrees { get; init; } = 2;

    /// <summary>A point joins the map once triangulated to this error (metres).</summary>
    public double NewPointError { get; init; } = 0.05;

    /// <summary>Farthest Hamming distance of two descriptors that match, bits of 256.</summary>
    public int MaxMatchDistance { get; init; } = 64;

    /// <summary>Lowe's ratio: a match must be nearer than this share of the second nearest.</summary>
    public float MatchRatio { get; init; } = 0.8f;

    /// <summary>Fewest inliers of a localization against a map.</summary>
    public int MinInliers { get; init; } = 30;

    /// <summary>Least share of a localization's matches that must be inliers.</summary>
    public double MinInlierRatio { get; init; } = 0.2;

    /// <summary>Frames between two localization attempts against the maps not yet held (the attempts run on the worker thread).</summary>
    public int FramesPerAttempt { get; init; } = 6;
}
