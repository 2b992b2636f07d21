using MuseumAR.ArSdk.Sensing;
using MuseumAR.ArSdk.World;
using Xunit.Abstractions;

namespace MuseumAR.ArSdk.Tests.Sensing.Experiment;

/// <summary>
/// The sensing experiment of docs/sensing.md for each shipped hall, one class a sensing mode so the
/// modes run side by side: it prints its rows of the page's tables and holds each mode to its goals.
/// A new mode plugs in with a class of two lines (as the device one below); CI plays the default set,
/// <c>MUSEUMAR_EXPERIMENT=full</c> the whole fixed set.
/// </summary>
public abstract class SensingExperimentTests(ITestOutputHelper output, SensingMode mode)
{
    public static TheoryData<string> ShippedHalls()
    {
        var data = new TheoryData<string>();
        foreach (var hall in Halls.ShippedNames(TestHalls.Assets)) data.Add(hall);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedHalls))]
    public void The_experiment_measures_relocalization_drift_and_layouts_between_sessions(string hallName)
    {
        var figures = new SensingExperiment(TestHalls.Shipped(hallName), mode, ExperimentSize.FromEnvironment()).Run();
        foreach (var row in figures.Rows()) output.WriteLine(row);
        Check(figures, hallName == Halls.BuiltInName);
    }

    /// <summary>Holds the figures to the mode's goals; <paramref name="builtIn"/> for the built-in hall, where the realism goals are set.</summary>
    protected abstract void Check(ExperimentFigures figures, bool builtIn);

    /// <summary>No view of a blank wall from 0.8 m, of the floor or of a painting darkened to 5 % localizes, in any hall.</summary>
    internal static void CheckNeverLocalizes(ExperimentFigures figures)
    {
        foreach (var set in new[] { ViewSet.BlankWall, ViewSet.Floor, ViewSet.DarkPainting })
            Assert.True(figures.LocalizedCount(set) == 0, $"{figures.Hall}: {figures.LocalizedCount(set)} {set} views localized");
    }

    /// <summary>
    /// The goals of sensing like a phone: in the built-in hall, a prop placed in one session comes
    /// back in another between 0.5 and 5 cm off in the median; views full of paintings localize in at
    /// least 90 % of cases within 2 s; a blank wall from 0.8 m, the floor and a painting darkened to
    /// 5 % never localize; tracking drifts 0.5–2 % of the distance walked. In every hall no view
    /// that should not localize does.
    /// </summary>
    internal static void CheckRealism(ExperimentFigures figures, bool builtIn)
    {
        CheckNeverLocalizes(figures);
        if (!builtIn) return;
        Assert.InRange(figures.Displacement(0.5), 0.005f, 0.05f);
        Assert.True(figures.LocalizedShare(ViewSet.Paintings) >= 0.9f, $"only {figures.LocalizedShare(ViewSet.Paintings):P0} of the views of paintings localized within {SensingExperiment.Window} s");
        Assert.InRange(figures.DriftShare(0.5), 0.005f, 0.02f);
    }
}

/// <summary>Exact sensing, the reference: every view that sees the map localizes, and every error is nil.</summary>
public sealed class ExactSensingExperimentTests(ITestOutputHelper output) : SensingExperimentTests(output, SensingMode.Exact)
{
    protected override void Check(ExperimentFigures figures, bool builtIn)
    {
        Assert.True(figures.LocalizedShare(ViewSet.Standing) == 1f, $"{figures.LocalizedShare(ViewSet.Standing):P0} of the standing views localized");
        Assert.True(figures.Position(1) < 1e-3f && figures.Rotation(1) < 0.01f, $"exact sensing put the camera {figures.Position(1) * 1000:0.0} mm, {figures.Rotation(1):0.000}° off");
        Assert.True(figures.Displacement(1) < 1e-3f, $"exact sensing put a prop {figures.Displacement(1) * 1000:0.0} mm off");
        Assert.True(figures.DriftShare(1) < 1e-5f, $"exact tracking drifted {figures.DriftShare(1):P3}");
    }
}

/// <summary>Device sensing, held to the goals of sensing like a phone.</summary>
public sealed class DeviceSensingExperimentTests(ITestOutputHelper output) : SensingExperimentTests(output, SensingMode.Device)
{
    protected override void Check(ExperimentFigures figures, bool builtIn) => CheckRealism(figures, builtIn);
}
