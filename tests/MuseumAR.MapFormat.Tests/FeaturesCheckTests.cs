using System.Buffers.Binary;

namespace MuseumAR.MapFormat.Tests;

public sealed class FeaturesCheckTests
{
    private static byte[] Features(int points, bool withErrors)
    {
        var r = new Random(3);
        var descriptors = Enumerable.Range(0, points).Select(_ => (uint)r.NextInt64(uint.MaxValue + 1L)).ToArray();
        return FeaturesFile.Encode(descriptors, withErrors ? Enumerable.Range(0, points).Select(_ => r.NextSingle()).ToArray() : null);
    }

    private static void Stream(FeaturesCheck check, byte[] file, int chunk)
    {
        for (var at = 0; at < file.Length; at += chunk) check.Append(file.AsSpan(at, Math.Min(chunk, file.Length - at)));
        check.Complete();
    }

    // Chunks that split the header, the descriptors and the errors at every offset of a 32-bit value.
    public static TheoryData<int, bool> Chunks() => new() { { 1, true }, { 3, true }, { 5, false }, { 7, true }, { 11, true }, { 4096, false }, { 4096, true } };

    [Theory]
    [MemberData(nameof(Chunks))]
    public void A_file_as_written_passes_in_chunks_of_any_size_and_a_bad_error_is_found_across_a_chunk_s_end(int chunk, bool withErrors)
    {
        var file = Features(300, withErrors);
        var check = new FeaturesCheck(300);
        Stream(check, file, chunk);
        Assert.Equal(file.Length, check.Seen);
        Assert.Equal(FeaturesFile.LengthOf(withErrors ? 2 : 1, 300), file.Length);
        if (!withErrors) return;

        var bad = (byte[])file.Clone();
        BinaryPrimitives.WriteSingleLittleEndian(bad.AsSpan(12 + 4 * 300 + 4 * 123), float.PositiveInfinity);
        var e = Assert.Throws<InvalidDataException>(() => Stream(new FeaturesCheck(300), bad, chunk));
        Assert.Contains("gives point 123 the error", e.Message);
    }

    [Fact]
    public void A_map_without_points_has_a_features_file_of_its_header_alone()
    {
        var file = FeaturesFile.Encode([], null);
        Assert.Equal(FeaturesFile.HeaderBytes, file.Length);
        Stream(new FeaturesCheck(0), file, 4);
        Assert.Throws<InvalidDataException>(() => Stream(new FeaturesCheck(1), file, 4));
    }
}

public sealed class ImageFeaturesFileTests
{
    // A version 3 file of n points, every part filled with plausible values from a seed.
    private static ImageFeatures Sample(int n, int seed)
    {
        var r = new Random(seed);
        var words = Enumerable.Range(0, 4 * n).Select(_ => (ulong)r.NextInt64()).ToArray();
        var directions = new float[3 * n];
        for (var i = 0; i < n; i++)
        {
            var (x, y, z) = (r.NextSingle() - 0.5f, r.NextSingle() - 0.5f, r.NextSingle() + 0.1f);
            var l = MathF.Sqrt(x * x + y * y + z * z);
            (directions[3 * i], directions[3 * i + 1], directions[3 * i + 2]) = (x / l, y / l, z / l);
        }
        var nearest = Enumerable.Range(0, n).Select(_ => 0.5f + r.NextSingle()).ToArray();
        return new ImageFeatures(words, Enumerable.Range(0, n).Select(_ => r.NextSingle() * 0.05f).ToArray(), directions, nearest, nearest.Select(d => d + r.NextSingle() * 3).ToArray());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(257)]
    public void A_version_3_file_reads_back_as_written_and_passes_the_check_in_any_chunks(int n)
    {
        var features = Sample(n, n);
        var file = FeaturesFile.Encode(features);
        Assert.Equal(FeaturesFile.LengthOf(FeaturesFile.ImageVersion, n), file.Length);
        foreach (var chunk in new[] { 1, 5, 7, 4096 })
        {
            var check = new FeaturesCheck(n);
            for (var at = 0; at < file.Length; at += chunk) check.Append(file.AsSpan(at, Math.Min(chunk, file.Length - at)));
            check.Complete();
        }
        var read = FeaturesFile.Decode(file, n);
        Assert.Equal(FeaturesFile.ImageVersion, read.Version);
        Assert.Null(read.Descriptors);
        Assert.Equal(features.Descriptors, read.Image!.Descriptors);
        Assert.Equal(features.Errors, read.Image.Errors);
        Assert.Equal(features.Directions, read.Image.Directions);
        Assert.Equal(features.Nearest, read.Image.Nearest);
        Assert.Equal(features.Farthest, read.Image.Farthest);
    }

    public static TheoryData<string, int, float, string> Damages => new()
    {
        // Which part, which float of it (from the part's start), the value written, what the check says.
        { "errors", 5, -1f, "gives point 5 the error -1" },
        { "directions", 3 * 7 + 1, float.NaN, "gives point 7 a viewing direction of NaN" },
        { "nearest", 9, -0.5f, "gives point 9 the nearest distance -0.5" },
        { "farthest", 2, float.PositiveInfinity, "gives point 2 the farthest distance" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_number_in_any_part_of_a_version_3_file_is_found(string part, int index, float value, string said)
    {
        const int n = 20;
        var file = FeaturesFile.Encode(Sample(n, 4));
        var start = FeaturesFile.HeaderBytes + FeaturesFile.ImageDescriptorBytes * n + 4 * part switch { "errors" => 0, "directions" => n, "nearest" => 4 * n, _ => 5 * n };
        BinaryPrimitives.WriteSingleLittleEndian(file.AsSpan(start + 4 * index), value);
        var e = Assert.Throws<InvalidDataException>(() => FeaturesFile.Decode(file, n));
        Assert.Contains(said, e.Message);
    }

    [Fact]
    public void A_viewing_direction_without_length_is_refused()
    {
        const int n = 3;
        var features = Sample(n, 9);
        Array.Clear(features.Directions, 3, 3);
        var e = Assert.Throws<InvalidDataException>(() => FeaturesFile.Decode(FeaturesFile.Encode(features), n));
        Assert.Contains("point 1 a viewing direction without length", e.Message);
    }

    [Fact]
    public void Version_1_and_2_files_still_read()
    {
        var descriptors = new uint[] { 1, 2, 3 };
        var v1 = FeaturesFile.Decode(FeaturesFile.Encode(descriptors, null), 3);
        var v2 = FeaturesFile.Decode(FeaturesFile.Encode(descriptors, new[] { 0.01f, 0.02f, 0.03f }), 3);
        Assert.Equal(1, v1.Version);
        Assert.Equal(descriptors, v1.Descriptors);
        Assert.Null(v1.Errors);
        Assert.Equal(new[] { 0.01f, 0.02f, 0.03f }, v2.Errors);
        Assert.Null(v2.Image);
    }
}
