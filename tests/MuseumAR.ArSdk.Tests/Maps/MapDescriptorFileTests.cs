using System.Numerics;
using MuseumAR.ArSdk.Maps;
using MuseumAR.ArSdk.World;
using MuseumAR.Engine.Files;

namespace MuseumAR.ArSdk.Tests.Maps;

/// <summary>A device-sensing map's descriptors live beside its map file: written with it, read with it, refused when they do not fit it.</summary>
public sealed class MapDescriptorFileTests : IDisposable
{
    private const string Id = "0b7d2c2e-5f7a-4d2b-9a51-3f1f0c9e8a11";
    private readonly string folder = Path.Combine(Path.GetTempPath(), "hallsense-tests", "features-" + Guid.NewGuid().ToString("N"));
    private readonly FileService files = new();

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    private static StoredMap Map(uint[]? descriptors) =>
        new(Id, "Hall", Pose.FromYaw(new Vector3(1, 1.5f, 2), 30), [new Vector3(1, 2, 3), new Vector3(-1, 0.5f, 2), new Vector3(0, 0, -4)], null, descriptors);

    [Fact]
    public void Descriptors_come_back_in_the_points_order_and_the_map_file_is_the_same_as_without_them()
    {
        MapStorage.Write(files, folder, Map(null));
        var plain = File.ReadAllBytes(MapStorage.MapPath(folder, Id));
        Assert.Null(MapStorage.Read(files, folder, Id).Descriptors);

        MapStorage.Write(files, folder, Map([7u, 0xFFFFFFFFu, 12345u]));

        Assert.Equal(plain, File.ReadAllBytes(MapStorage.MapPath(folder, Id)));
        var read = MapStorage.Read(files, folder, Id);
        Assert.Equal([7u, 0xFFFFFFFFu, 12345u], read.Descriptors!);
        Assert.Equal(3, read.Points.Length);
    }

    [Fact]
    public void A_map_written_again_without_descriptors_leaves_none_behind()
    {
        MapStorage.Write(files, folder, Map([1u, 2u, 3u]));
        MapStorage.Write(files, folder, Map(null));
        Assert.False(File.Exists(MapStorage.FeaturesPath(folder, Id)));
        Assert.Null(MapStorage.Read(files, folder, Id).Descriptors);
    }

    public static TheoryData<string, Func<byte[], byte[]>, string> Damages() => new()
    {
        { "too few", b => Count(b, 2)[..^4], "holds 2 descriptors for a map of 3 points" },
        { "cut short", b => b[..^2], "is 22 bytes, not the 24 its count needs" },
        { "trailing bytes", b => [.. b, 0, 0, 0, 0], "is 28 bytes, not the 24" },
        { "not one", b => [.. "HSMP"u8.ToArray(), .. b[4..]], "is not one" },
        { "another version", b => { var c = (byte[])b.Clone(); c[4] = 9; return c; }, "unknown version 9" },
    };

    private static byte[] Count(byte[] b, int count)
    {
        var c = (byte[])b.Clone();
        BitConverter.GetBytes(count).CopyTo(c, 8);
        return c;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_descriptor_file_that_does_not_fit_its_map_fails_the_read_naming_the_file(string what, Func<byte[], byte[]> damage, string message)
    {
        MapStorage.Write(files, folder, Map([1u, 2u, 3u]));
        var path = MapStorage.FeaturesPath(folder, Id);
        File.WriteAllBytes(path, damage(File.ReadAllBytes(path)));

        var e = Assert.Throws<InvalidDataException>(() => MapStorage.Read(files, folder, Id));

        Assert.True(e.Message.Contains(message) && e.Message.Contains(path), $"{what}: {e.Message}");
    }

    [Fact]
    public void Point_errors_come_back_with_the_descriptors_and_a_file_without_them_still_reads()
    {
        MapStorage.Write(files, folder, new StoredMap(Id, "Hall", Pose.Identity, [Vector3.One, Vector3.Zero, -Vector3.One], null, [7u, 8u, 9u], [0.002f, 0.05f, 0.0125f]));

        var read = MapStorage.Read(files, folder, Id);
        Assert.Equal([7u, 8u, 9u], read.Descriptors!);
        Assert.Equal([0.002f, 0.05f, 0.0125f], read.PointErrors!);

        // A map hosted before points kept their errors: descriptors only.
        MapStorage.Write(files, folder, Map([1u, 2u, 3u]));
        Assert.Equal(24, new FileInfo(MapStorage.FeaturesPath(folder, Id)).Length);
        Assert.Null(MapStorage.Read(files, folder, Id).PointErrors);
    }

    public static TheoryData<string, int, float, string> BadErrors() => new()
    {
        { "not a number", 1, float.NaN, "gives point 1 the error NaN" },
        { "below zero", 2, -0.01f, "gives point 2 the error -0.01" },
        { "endless", 0, float.PositiveInfinity, "gives point 0 the error" },
    };

    [Theory]
    [MemberData(nameof(BadErrors))]
    public void A_point_error_that_is_no_distance_fails_the_read_naming_the_file(string what, int point, float value, string message)
    {
        MapStorage.Write(files, folder, new StoredMap(Id, "Hall", Pose.Identity, [Vector3.One, Vector3.Zero, -Vector3.One], null, [7u, 8u, 9u], [0.01f, 0.01f, 0.01f]));
        var path = MapStorage.FeaturesPath(folder, Id);
        var bytes = File.ReadAllBytes(path);
        BitConverter.GetBytes(value).CopyTo(bytes, 24 + 4 * point);
        File.WriteAllBytes(path, bytes);

        var e = Assert.Throws<InvalidDataException>(() => MapStorage.Read(files, folder, Id));

        Assert.True(e.Message.Contains(message) && e.Message.Contains(path), $"{what}: {e.Message}");
    }

    [Fact]
    public void A_stored_map_refuses_descriptors_of_another_count()
    {
        var e = Assert.Throws<ArgumentException>(() => Map([1u, 2u]));
        Assert.Contains("a map of 3 points needs as many descriptors, got 2", e.Message);
    }

    [Fact]
    public void Clearing_the_cache_deletes_the_descriptors_too()
    {
        using var f = new HallFixture();
        MapStorage.Write(f.Runtime.Files, f.Sdk.Cache.Folder, Map([1u, 2u, 3u]));
        Assert.True(File.Exists(MapStorage.FeaturesPath(f.Sdk.Cache.Folder, Id)));

        Assert.Empty(f.Sdk.Cache.Clear());

        Assert.Empty(Directory.GetFiles(f.Sdk.Cache.Folder));
    }
}
