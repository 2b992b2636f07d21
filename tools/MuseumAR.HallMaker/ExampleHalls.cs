namespace MuseumAR.HallMaker;

/// <summary>
/// Halls that only example scripts use, written to examples/halls/ beside them: variants of a
/// shipped hall that show one thing the shipped halls do not.
/// </summary>
public static class ExampleHalls
{
    /// <summary>Light of the dark corner's painting and frame, a share of full light: a painting in the dark as a camera sees it.</summary>
    public const float DarkLight = 0.05f;

    /// <summary>Each example hall's name and its maker.</summary>
    public static readonly IReadOnlyList<(string Name, Func<HallModel> Make)> All = new (string, Func<HallModel>)[]
    {
        ("hall-dark-p1", DarkP1),
    };

    /// <summary>The folder the example halls are written to.</summary>
    public static string Folder() => Path.Combine(ShippedHalls.RepositoryRoot(), "examples", "halls");

    // The built-in hall with its lights off over P1: the painting and its frame get a twentieth of full light.
    private static HallModel DarkP1()
    {
        var model = ShippedHalls.All.Single(h => h.Name == "hall").Make();
        foreach (var node in model.Roots.Where(n => n.Name is "P1" or "P1Frame")) node.Numbers.Add(("light", DarkLight));
        return model;
    }
}
