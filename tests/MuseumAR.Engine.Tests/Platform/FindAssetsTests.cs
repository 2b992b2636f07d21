using MuseumAR.Engine.Platform;

namespace MuseumAR.Engine.Tests.Platform;

/// <summary>Where a program finds its shipped content: from its own folder, wherever it is started from.</summary>
public sealed class FindAssetsTests : IDisposable
{
    private readonly TempDataDirectory root = new();

    public void Dispose() => root.Dispose();

    private string Assets(string under)
    {
        var assets = Path.Combine(root.Path, under, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "fonts"));
        return assets;
    }

    [Fact]
    public void The_assets_next_to_the_program_win_over_any_above_it()
    {
        Assets("");
        var own = Assets("app");
        Assert.Equal(own, DataDirectories.FindAssets(root["app"]));
    }

    [Fact]
    public void A_program_without_assets_of_its_own_takes_the_nearest_above_it()
    {
        var above = Assets("repo");
        var program = Path.Combine(root.Path, "repo", "tests", "bin", "Debug");
        Directory.CreateDirectory(program);
        Assert.Equal(above, DataDirectories.FindAssets(program));
    }

    [Fact]
    public void With_none_anywhere_it_names_the_folder_next_to_the_program()
    {
        var program = root["published"];
        Directory.CreateDirectory(program);
        Assert.Equal(Path.Combine(program, "assets"), DataDirectories.FindAssets(program));
    }
}
