using MuseumAR.ArSdk.Maps;
using MuseumAR.Engine;
using MuseumAR.Engine.Logging;
using MuseumAR.Engine.Scenes;
using SpatialMap_SparseSpatialMap;

namespace MuseumAR.App.Tests.spatialmap;

/// <summary>A fresh app run on a fresh temporary data directory, with helpers to look at the store's directory.</summary>
public sealed class StoreFixture : IDisposable
{
    public StoreFixture()
    {
        Runtime = new EngineRuntime(new EngineOptions { DataDirectory = DataDirectory }, new SceneRegistry());
    }

    private readonly TempDataDirectory data = new("museumar-store");

    public string DataDirectory => data.Path;

    public EngineRuntime Runtime { get; }

    /// <summary>The store's directory, where the layout files live.</summary>
    public string StoreDirectory => Path.Combine(DataDirectory, "persistent", "SparseSpatialMap");

    public string PathOf(string id) => Path.Combine(StoreDirectory, id + ".meta");

    public IReadOnlyList<string> Errors => Runtime.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();

    /// <summary>The names of the files in the store's directory, sorted.</summary>
    public string[] FileNames() =>
        Directory.Exists(StoreDirectory)
            ? Directory.GetFiles(StoreDirectory).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray()
            : [];

    public void WriteRaw(string fileName, string text) => WriteRaw(fileName, System.Text.Encoding.UTF8.GetBytes(text));

    public void WriteRaw(string fileName, byte[] bytes)
    {
        Directory.CreateDirectory(StoreDirectory);
        File.WriteAllBytes(Path.Combine(StoreDirectory, fileName), bytes);
    }

    public void Dispose()
    {
        data.Dispose();
    }

    public static MapMeta Record(string id, string name, params MapMeta.PropInfo[] props) => new(new MapInfo(id, name), props.ToList());

    public static MapMeta.PropInfo Prop(string name, float[] position, float[] rotation, float[] scale) =>
        new() { Name = name, Position = position, Rotation = rotation, Scale = scale };

    /// <summary>A prop whose numbers are all distinct, made from a seed.</summary>
    public static MapMeta.PropInfo Prop(string name, int seed) => Prop(name,
        [seed + 0.5f, -seed * 0.25f, seed / 3f],
        [0.1f * seed, 0.2f, -0.3f, 0.9f],
        [1f, 1.5f + seed, 2f]);

    /// <summary>Field-by-field equality of two records, with floats compared by their bits.</summary>
    public static void AssertSame(MapMeta expected, MapMeta actual)
    {
        Assert.Equal(expected.Map.ID, actual.Map.ID);
        Assert.Equal(expected.Map.Name, actual.Map.Name);
        Assert.Equal(expected.Props.Count, actual.Props.Count);
        for (var i = 0; i < expected.Props.Count; i++)
        {
            var e = expected.Props[i];
            var a = actual.Props[i];
            Assert.Equal(e.Name, a.Name);
            AssertBits(e.Position, a.Position);
            AssertBits(e.Rotation, a.Rotation);
            AssertBits(e.Scale, a.Scale);
        }
    }

    public static void AssertBits(float[] expected, float[] actual) =>
        Assert.Equal(expected.Select(BitConverter.SingleToInt32Bits), actual.Select(BitConverter.SingleToInt32Bits));
}
