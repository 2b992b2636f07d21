namespace MuseumAR.HallMaker;

/// <summary>The halls that ship in assets/halls/, by file name.</summary>
public static class ShippedHalls
{
    /// <summary>Each shipped hall's name and its maker.</summary>
    public static readonly IReadOnlyList<(string Name, Func<HallModel> Make)> All = new (string, Func<HallModel>)[]
    {
        ("hall", BuiltInHall.Build),
        ("gallery", Gallery.Build),
    };

    /// <summary>The repository's root: the nearest folder up from here that holds MuseumAR.sln.</summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "MuseumAR.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository (MuseumAR.sln) is not above " + AppContext.BaseDirectory);
    }
}
