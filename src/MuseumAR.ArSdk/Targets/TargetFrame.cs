using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.World;
using MuseumAR.Vision.Features;
using MuseumAR.Vision.Geometry;
using MuseumAR.Vision.Images;
using MuseumAR.Vision.Numerics;

namespace MuseumAR.ArSdk.Targets;

/// <summary>
/// One camera frame as the target trackers see it: its grey picture, copied when the frame is
/// taken, its features (found on the worker), the camera model, and where the camera stood in the
/// scene when the frame was taken (motion tracking's pose), which places what is found in it.
/// </summary>
internal sealed class TargetFrame
{
    public TargetFrame(int maxFeatures, int levels, int threshold)
    {
        Extractor = new FeatureExtractor(maxFeatures, levels, threshold);
        Features = new FeatureSet(maxFeatures);
    }

    /// <summary>The extractor the frames' features and the targets' pictures are found with, so both are alike.</summary>
    public FeatureExtractor Extractor { get; }

    /// <summary>The frame's picture, 8-bit grey, rows from the top.</summary>
    public GreyImage Image { get; } = new(FrameImage.Width, FrameImage.Height);

    /// <summary>The frame's features (after <see cref="Extract"/>).</summary>
    public FeatureSet Features { get; }

    /// <summary>The features by place in the image.</summary>
    public FeatureGrid Grid { get; } = new(16);

    /// <summary>The camera model (pixel centres at whole numbers).</summary>
    public PinholeCamera Camera { get; private set; }

    /// <summary>The rendering camera's pose in the scene's world when the frame was taken.</summary>
    public Pose CameraWorld { get; private set; }

    /// <summary>The engine frame the picture is of.</summary>
    public long Number { get; private set; }

    /// <summary>False when motion tracking has no pose for the frame: nothing can be placed by it.</summary>
    public bool Tracked { get; private set; }

    /// <summary>The camera's rotation with its heading taken out (vision axes), from the session's gravity-aligned frame: what the phone's gravity sensor tells.</summary>
    public Quat Tilt { get; private set; } = Quat.Identity;

    /// <summary>Starts a frame (main thread): its camera, where the camera stands (in the scene, and in the session's gravity-aligned frame) and whether it is tracked.</summary>
    public void Begin(CameraParameters parameters, Pose cameraWorld, Pose cameraInSession, long number, bool tracked)
    {
        Camera = VisionCamera.Of(parameters);
        CameraWorld = cameraWorld;
        Tilt = VisionCamera.Tilt(cameraInSession.Rotation);
        Number = number;
        Tracked = tracked;
    }

    /// <summary>Copies the frame's grey picture (main thread), for the worker to read while the next frame is drawn.</summary>
    public void Take(FrameImage image) => Image.CopyFrom(image.Grey, FrameImage.Width, FrameImage.Height);

    /// <summary>Finds the frame's features (worker thread).</summary>
    public void Extract()
    {
        Extractor.Extract(Image, Features);
        Grid.Build(Features);
    }
}
