using System.Numerics;
using MuseumAR.ArSdk.Maps;
using MuseumAR.ArSdk.Sensing;
using MuseumAR.ArSdk.SparseMap;
using MuseumAR.ArSdk.World;
using MuseumAR.Engine.Files;
using MuseumAR.MapFormat;

namespace MuseumAR.ArSdk.Tests.Maps;

/// <summary>A device map's features go through the version 3 features file and come back as they went: descriptors, errors, looks and sights.</summary>
public sealed class DeviceFeaturesFileTests : IDisposable
{
    private const string Id = "5a0f3c1e-2b7d-4e8a-9c61-7d2e0b4f9a13";
    private readonly string folder = Path.Combine(Path.GetTempPath(), "hallsense-tests", "device-features-" + Guid.NewGuid().ToString("N"));
    private readonly FileService files = new();

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    private static FeatureObservation Seen(uint id, uint look, Vector3 measured) => new(id, look, measured, 0.002f, 0.002f, 0.001f, 1f, default);

    [Fact]
    public void A_built_map_written_and_read_again_keeps_its_descriptors_looks_errors_and_sights()
    {
        var map = FeatureMap.Empty();
        var points = new MapPointList();
        // Three features, the third seen from two cameras 150° apart: its mean direction is shorter than one half.
        map.Integrate([Seen(7, 0x05000000u, new Vector3(0, 0, -2)), Seen(0xFFFFFFFFu, 0x01ABCDEFu, new Vector3(0.5f, 0, -1)), Seen(9, 0, new Vector3(0, 0, -1))], Pose.Identity, points, 0.05f);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 150 * MathF.PI / 180);
        var other = new Pose(new Vector3(0, 0, -1) - Vector3.Transform(new Vector3(0, 0, -1), turn), turn);
        map.Integrate([Seen(9, 0, new Vector3(0, 0, -1))], other, points, 0.05f);
        var file = map.ToFile()!;
        MapStorage.Write(files, folder, new StoredMap(Id, "Hall", Pose.Identity, points.AsSpan().ToArray(), null, imageFeatures: file));

        var read = MapStorage.Read(files, folder, Id);
        var back = FeatureMap.FromFile(read.ImageFeatures!)!;

        Assert.Equal(map.Ids.ToArray(), back.Ids.ToArray());
        Assert.Equal(map.Looks.ToArray(), back.Looks.ToArray());
        Assert.Equal(map.Errors.ToArray(), back.Errors.ToArray());
        for (var i = 0; i < map.Count; i++)
        {
            var (a, b) = (map.SightOf(i), back.SightOf(i));
            Assert.Equal((a.Nearest, a.Farthest), (b.Nearest, b.Farthest));
            var length = MathF.Max(a.Mean.Length(), 0.501f);
            Assert.True(Vector3.Distance(Vector3.Normalize(a.Mean) * length, b.Mean) < 1e-5f, $"point {i}: {a.Mean} came back as {b.Mean}");
        }
        Assert.True(map.SightOf(2).Mean.Length() < 0.5f, "the fixture's wide sight was not wide");
        Assert.True(back.TryFind(0xFFFFFFFFu, out var p) && p == 1);
    }

    [Fact]
    public void A_map_built_from_the_camera_image_is_not_taken_for_a_device_map()
    {
        var words = new ulong[] { 7, 1, 0, 0, 0x1234_5678_9ABC_DEF0, 0x0FED_CBA9_8765_4321, 0x1111, 0x2222 };
        var image = new ImageFeatures(words, [0.01f, 0.01f], [0, 0, 1, 0, 0, 1], [1, 1], [2, 2]);
        Assert.Null(FeatureMap.FromFile(image));
        Assert.NotNull(FeatureMap.FromFile(image with { Descriptors = words[..4], Errors = [0.01f], Directions = [0, 0, 1], Nearest = [1], Farthest = [2] }));
    }
}
