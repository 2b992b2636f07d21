namespace MuseumAR.Device.Tests;

/// <summary>Tests that reach the run in progress (EngineRuntime.Current) run alone: other tests make runtimes too.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CurrentRuntimeCollection
{
    public const string Name = "current runtime";
}
