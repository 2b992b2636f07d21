using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.World;
using MuseumAR.Vision.Features;
using MuseumAR.Vision.Geometry;
using MuseumAR.Vision.Images;
using MuseumAR.Vision.Numerics;

namespace MuseumAR.ArSdk.Vision;

/// <summary>
/// An AR session's sensing from the camera image: each frame the inertial sensor reads the device's
/// motion, the camera exposes the rendered picture (<see cref="CameraExposure"/>: the smear of the
/// camera's turn while the shutter is open, and noise), the features of the picture are detected
/// and described, and motion tracking follows them (<see cref="VisualInertialOdometry"/>). The
/// device's true pose drives the sensor and the picture, nothing else. Map building, localization
/// and image targets read the frame's features from here.
/// </summary>
internal sealed class VisionTracker
{
    private readonly VisionSensing sensing;
    private readonly InertialSensor inertial;
    private readonly CameraExposure exposure;
    private readonly FeatureExtractor extractor;
    private readonly PatchFrames frames = new();
    private CameraPose? lastTrue;

    public VisionTracker(VisionSensing sensing, int seed)
    {
        this.sensing = sensing;
        inertial = new InertialSensor(sensing, Seeds.Of(seed, "inertial"));
        exposure = new CameraExposure(sensing, Seeds.Of(seed, "exposure"));
        extractor = new FeatureExtractor(sensing.MaxFeatures, sensing.PyramidLevels, sensing.CornerThreshold);
        Odometry = new VisualInertialOdometry(sensing);
    }

    /// <summary>The simulated inertial sensor (for tests).</summary>
    internal InertialSensor Inertial => inertial;

    /// <summary>The numbers it senses with.</summary>
    public VisionSensing Sensing => sensing;

    /// <summary>Motion tracking.</summary>
    public VisualInertialOdometry Odometry { get; }

    /// <summary>The last frame's picture as the camera took it.</summary>
    public GreyImage Image { get; } = new(1, 1);

    /// <summary>The last frame's features.</summary>
    public FeatureSet Features { get; } = new(1024);

    /// <summary>The last frame's features by place in the image.</summary>
    public FeatureGrid Grid { get; } = new(16);

    /// <summary>The camera model of the last frame (pixels indexed from the top-left pixel's centre).</summary>
    public PinholeCamera Camera { get; private set; }

    /// <summary>Motion tracking's pose of the camera in the session's frame, engine axes.</summary>
    public Pose TrackedPose => VisionAxes.ToEngine(Odometry.Pose);

    /// <summary>Senses one frame: the rendered picture of the camera at its true pose in the session's frame (engine axes), over <paramref name="seconds"/>.</summary>
    public void Sense(FrameImage picture, Pose trueInSession, double seconds)
    {
        var truth = VisionAxes.ToVision(trueInSession);
        var imu = inertial.Read(truth, seconds);
        var p = picture.Parameters;
        Camera = new PinholeCamera(p.FocalLength.X, p.FocalLength.Y, p.PrincipalPoint.X - 0.5, p.PrincipalPoint.Y - 0.5, p.Width, p.Height);
        // The smear: how far the view's centre moves in the image while the shutter is open.
        double smearX = 0, smearY = 0;
        if (lastTrue is { } before && seconds > 0)
        {
            var turn = (before.Rotation.Conjugate * truth.Rotation).Normalized();
            var sign = turn.W < 0 ? -2.0 : 2.0;
            var open = sensing.ExposureSeconds / seconds;
            smearX = -sign * turn.Y * open * Camera.Fx;
            smearY = sign * turn.X * open * Camera.Fy;
        }
        lastTrue = truth;
        exposure.Expose(picture.Grey, p.Width, p.Height, smearX, smearY, Image);
        extractor.Extract(Image, Features);
        Grid.Build(Features);
        frames.Take(extractor.Pyramid);
        Odometry.Track(imu, Features, Grid, Camera, frames);
        frames.Keep();
    }
}
