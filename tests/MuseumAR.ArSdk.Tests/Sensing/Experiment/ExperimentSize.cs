namespace MuseumAR.ArSdk.Tests.Sensing.Experiment;

/// <summary>
/// How many views of each set the experiment plays, and how many seeded walks it measures drift
/// on. The default keeps CI to a few tens of seconds; <c>MUSEUMAR_EXPERIMENT=full</c> plays the whole
/// fixed set (200 standing views a hall and more; docs/sensing.md's tables are of that set).
/// </summary>
public sealed record ExperimentSize(string Name, int Standing, int Anywhere, int Paintings, int BlankWall, int Floor, int DarkPainting, int DriftWalks)
{
    /// <summary>The environment variable that chooses the full set.</summary>
    public const string Variable = "MUSEUMAR_EXPERIMENT";

    /// <summary>The set CI plays.</summary>
    public static readonly ExperimentSize Default = new("default", Standing: 40, Anywhere: 20, Paintings: 20, BlankWall: 6, Floor: 6, DarkPainting: 6, DriftWalks: 3);

    /// <summary>The full fixed set.</summary>
    public static readonly ExperimentSize Full = new("full", Standing: 200, Anywhere: 100, Paintings: 60, BlankWall: 20, Floor: 20, DarkPainting: 20, DriftWalks: 10);

    /// <summary>The size the environment asks for: the full set when <see cref="Variable"/> is "full", else the default.</summary>
    public static ExperimentSize FromEnvironment() =>
        string.Equals(Environment.GetEnvironmentVariable(Variable), "full", StringComparison.OrdinalIgnoreCase) ? Full : Default;

    /// <summary>Views of one set.</summary>
    public int Of(ViewSet set) => set switch
    {
        ViewSet.Standing => Standing,
        ViewSet.Anywhere => Anywhere,
        ViewSet.Paintings => Paintings,
        ViewSet.BlankWall => BlankWall,
        ViewSet.Floor => Floor,
        ViewSet.DarkPainting => DarkPainting,
        _ => 0,
    };
}
