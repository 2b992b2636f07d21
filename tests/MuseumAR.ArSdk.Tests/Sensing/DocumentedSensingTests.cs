using MuseumAR.ArSdk.Sensing;
using MuseumAR.ArSdk.SparseMap;
using MuseumAR.ArSdk.World;

namespace MuseumAR.ArSdk.Tests.Sensing;

/// <summary>
/// The numbers docs/sensing.md gives for sensing, written out here as the page gives them, so a
/// change of a default shows up as a failing test that names it (and the page must change with it).
/// </summary>
public class DocumentedSensingTests
{
    public static TheoryData<string, double> Parameters => new()
    {
        { nameof(DeviceSensing.DepthNoiseAtOneMetre), 0.01 },
        { nameof(DeviceSensing.DepthNoiseCorrelation), 0.8 },
        { nameof(DeviceSensing.DepthNoiseLength), 0.3 },
        { nameof(DeviceSensing.PixelNoise), 0.5 },
        { nameof(DeviceSensing.ImageHeightPixels), 1280 },
        { nameof(DeviceSensing.DriftPerMetre), 0.01 },
        { nameof(DeviceSensing.DriftWander), 0.3 },
        { nameof(DeviceSensing.YawDriftPerDegree), 0.001 },
        { nameof(DeviceSensing.YawWalk), 0.01 },
        { nameof(DeviceSensing.TiltError), 0.15 },
        { nameof(DeviceSensing.MismatchRate), 0.10 },
        { nameof(DeviceSensing.MinViewAngle), 20 },
        { nameof(DeviceSensing.MaxViewAngle), 50 },
        { nameof(DeviceSensing.ScaleLevels), 8 },
        { nameof(DeviceSensing.ScaleFactor), 1.2 },
        { nameof(DeviceSensing.LegibleLight), 0.25 },
        { nameof(DeviceSensing.PatternPeriod), 4 },
        { nameof(DeviceSensing.MinInliers), 20 },
        { nameof(DeviceSensing.MinInlierRatio), 0.25 },
        { nameof(DeviceSensing.MapPointError), 0.015 },
        { nameof(DeviceSensing.NewPointError), 0.05 },
        { nameof(DeviceSensing.KeyframeDistance), 0.1 },
        { nameof(DeviceSensing.KeyframeAngle), 5 },
        { nameof(DeviceSensing.InlierSigmas), 3 },
        { nameof(DeviceSensing.MaxIterations), 100 },
        { nameof(DeviceSensing.MinPairSpread), 0.15 },
    };

    [Theory]
    [MemberData(nameof(Parameters))]
    public void Each_device_sensing_parameter_has_the_documented_value(string parameter, double documented)
    {
        var value = Convert.ToDouble(typeof(DeviceSensing).GetProperty(parameter)!.GetValue(DeviceSensing.Default));
        Assert.True(Math.Abs(value - documented) < 1e-6, $"{parameter} is {value}; docs/sensing.md gives {documented}");
    }

    [Theory]
    [InlineData(SurfaceKind.Picture, 1.00)]
    [InlineData(SurfaceKind.Sculpture, 0.80)]
    [InlineData(SurfaceKind.Frame, 0.60)]
    [InlineData(SurfaceKind.Plinth, 0.30)]
    [InlineData(SurfaceKind.Floor, 0.15)]
    [InlineData(SurfaceKind.Bench, 0.15)]
    [InlineData(SurfaceKind.Wall, 0.03)]
    [InlineData(SurfaceKind.Ceiling, 0.02)]
    public void Each_surface_kind_shows_features_at_its_documented_rate(SurfaceKind kind, double documented) =>
        Assert.Equal(documented, DeviceSensing.FeatureRate(kind), 6);

    [Theory]
    [InlineData(SurfaceKind.Picture, 0.05)]
    [InlineData(SurfaceKind.Sculpture, 0.10)]
    [InlineData(SurfaceKind.Frame, 0.50)]
    [InlineData(SurfaceKind.Plinth, 0.70)]
    [InlineData(SurfaceKind.Bench, 0.70)]
    [InlineData(SurfaceKind.Wall, 0.80)]
    [InlineData(SurfaceKind.Ceiling, 0.80)]
    [InlineData(SurfaceKind.Floor, 0.90)]
    [InlineData(SurfaceKind.Other, 0.50)]
    public void Each_surface_kind_repeats_its_look_at_its_documented_share(SurfaceKind kind, double documented) =>
        Assert.Equal(documented, DeviceSensing.Repetition(kind), 6);

    [Fact]
    public void The_sparse_map_worker_finds_points_within_five_metres_casting_three_hundred_rays_a_frame()
    {
        using var f = new HallFixture();
        var (_, worker) = f.StartSession();
        Assert.Equal(5f, worker.Range);
        Assert.Equal(300, worker.RaysPerFrame);
    }
}
