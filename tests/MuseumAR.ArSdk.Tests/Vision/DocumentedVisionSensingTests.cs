using MuseumAR.ArSdk.Vision;

namespace MuseumAR.ArSdk.Tests.Vision;

/// <summary>
/// The numbers docs/sensing.md ("Vision sensing") gives for sensing from the camera image, written
/// out here as the page gives them, so a change of a default fails a test that names it.
/// </summary>
public class DocumentedVisionSensingTests
{
    public static TheoryData<string, double> Parameters => new()
    {
        { nameof(VisionSensing.GyroNoise), 0.007 },
        { nameof(VisionSensing.GyroBias), 0.2 },
        { nameof(VisionSensing.GyroBiasWalk), 0.002 },
        { nameof(VisionSensing.AccelNoise), 0.0018 },
        { nameof(VisionSensing.AccelBias), 0.04 },
        { nameof(VisionSensing.AccelRange), 16 * 9.81 },
        { nameof(VisionSensing.ImageNoise), 2 },
        { nameof(VisionSensing.ExposureSeconds), 0.008 },
        { nameof(VisionSensing.MaxFeatures), 600 },
        { nameof(VisionSensing.PyramidLevels), 5 },
        { nameof(VisionSensing.CornerThreshold), 12 },
        { nameof(VisionSensing.CornerSigma), 1.5 },
        { nameof(VisionSensing.MinTrackedPoints), 15 },
        { nameof(VisionSensing.MinFollowedCorners), 40 },
        { nameof(VisionSensing.MinParallaxDegrees), 2 },
        { nameof(VisionSensing.NewPointError), 0.05 },
        { nameof(VisionSensing.MaxMatchDistance), 64 },
        { nameof(VisionSensing.MatchRatio), 0.8 },
        { nameof(VisionSensing.MinInliers), 30 },
        { nameof(VisionSensing.MinInlierRatio), 0.2 },
        { nameof(VisionSensing.FramesPerAttempt), 6 },
    };

    [Theory]
    [MemberData(nameof(Parameters))]
    public void Each_vision_sensing_parameter_has_the_documented_value(string parameter, double documented)
    {
        var value = Convert.ToDouble(typeof(VisionSensing).GetProperty(parameter)!.GetValue(VisionSensing.Default));
        Assert.True(Math.Abs(value - documented) < 1e-6, $"{parameter} is {value}; docs/sensing.md gives {documented}");
    }
}
