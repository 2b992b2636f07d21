namespace MuseumAR.HallMaker;

/// <summary>The halls that ship in assets/halls/, by file name.</summary>
public static class ShippedHalls
{
    /// <summary>Each shipped hall's name and its maker (the hall with its surfaces textured).</summary>
    public static readonly IReadOnlyList<(string Name, Func<HallModel> Make)> All = new (string, Func<HallModel>)[]
    {
        ("hall", () => Textured(BuiltInHall.Build())),
        ("gallery", () => Textured(Gallery.Build())),
    };

    private static HallModel Textured(HallModel model)
    {
        SurfaceTextures.Apply(model);
        return model;
    }

    /// <summary>The repository's root: the nearest folder up from here that holds MuseumAR.sln.</summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "MuseumAR.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository (MuseumAR.sln) is not above " + AppContext.BaseDirectory);
    }
}
