using MuseumAR.ArSdk.World;
using MuseumAR.Engine.Platform;

namespace MuseumAR.ArSdk.Tests;

/// <summary>The shipped halls and the repository's assets folder, for tests that need a hall without an app run.</summary>
public static class TestHalls
{
    public static string Assets { get; } = DataDirectories.FindAssets();

    public static Hall BuiltIn => Halls.BuiltIn(Assets);

    public static Hall Shipped(string name) => Halls.Load(Halls.Resolve(Assets, name));
}
