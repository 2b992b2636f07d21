namespace MuseumAR.ArSdk.Tests.Sensing.Experiment;

/// <summary>
/// A theory of the experiment that plays only when <see cref="ExperimentSize.Variable"/> is set
/// (to "full" for the whole fixed set, any other value for the default one): for a mode whose runs
/// take minutes, too long for every test run.
/// </summary>
public sealed class OnRequestTheoryAttribute : TheoryAttribute
{
    public OnRequestTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ExperimentSize.Variable)))
            Skip = $"takes minutes: set {ExperimentSize.Variable}=default (or full) to play it";
    }
}
