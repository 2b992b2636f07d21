using MuseumAR.ArSdk.Sensing;
using MuseumAR.ArSdk.World;
using Xunit.Abstractions;

namespace MuseumAR.ArSdk.Tests.Sensing.Experiment;

/// <summary>
/// Sensing from the camera image in the experiment. Every frame of it is drawn and sensed, so the
/// default set takes minutes a hall (the whole-hall scan alone is 3,600 frames in the built-in hall):
/// it plays only on request (<see cref="OnRequestTheoryAttribute"/>). It holds vision to what holds
/// today — no view of a blank wall, the floor or a darkened painting localizes — and prints the rest
/// of its rows; the other realism goals are not met yet (docs/sensing.md, "Vision sensing": tracking
/// drifts too far along the scan route for the whole-hall map to be found again).
/// </summary>
public sealed class VisionSensingExperimentTests(ITestOutputHelper output)
{
    [OnRequestTheory]
    [MemberData(nameof(SensingExperimentTests.ShippedHalls), MemberType = typeof(SensingExperimentTests))]
    public void The_experiment_measures_vision_and_no_view_that_should_not_localize_does(string hallName)
    {
        var figures = new SensingExperiment(TestHalls.Shipped(hallName), SensingMode.Vision, ExperimentSize.FromEnvironment()).Run();
        foreach (var row in figures.Rows()) output.WriteLine(row);
        SensingExperimentTests.CheckNeverLocalizes(figures);
    }
}
