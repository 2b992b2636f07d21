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

    // A version 3 file: descriptors, errors, looks, and five floats of sight a point.
    private static byte[] WithSights(int points)
    {
        var r = new Random(5);
        var descriptors = Enumerable.Range(0, points).Select(_ => (uint)r.NextInt64(uint.MaxValue + 1L)).ToArray();
        var errors = Enumerable.Range(0, points).Select(_ => r.NextSingle() * 0.05f).ToArray();
        var looks = Enumerable.Range(0, points).Select(_ => (uint)r.NextInt64(uint.MaxValue + 1L)).ToArray();
        var sights = Enumerable.Range(0, points).SelectMany(_ => new[] { 0.6f, 0f, -0.8f, 1.5f, 2.5f }).ToArray();
        return FeaturesFile.Encode(descriptors, errors, looks, sights);
    }

    public static TheoryData<string, int, float, string> BadSights() => new()
    {
        { "a direction longer than the mean of unit ones", 0, 1.5f, "a mean direction of length" },
        { "a nearest view at no distance", 3, 0f, "the distances 0 to" },
        { "a farthest view nearer than the nearest", 4, 1f, "the distances 1.5 to 1" },
        { "not a number", 2, float.NaN, "a number NaN" },
    };

    [Theory]
    [MemberData(nameof(BadSights))]
    public void A_version_3_file_passes_in_chunks_of_any_size_and_a_sight_that_is_none_is_refused(string what, int part, float value, string message)
    {
        var file = WithSights(200);
        Assert.Equal(FeaturesFile.LengthOf(FeaturesFile.WithSightsVersion, 200), file.Length);
        foreach (var chunk in new[] { 1, 3, 7, 4096 }) Stream(new FeaturesCheck(200), file, chunk);

        var bad = (byte[])file.Clone();
        // Point 77's sight, after the descriptors, errors and looks.
        BinaryPrimitives.WriteSingleLittleEndian(bad.AsSpan(12 + 12 * 200 + 4 * (5 * 77 + part)), value);
        foreach (var chunk in new[] { 3, 4096 })
        {
            var e = Assert.Throws<InvalidDataException>(() => Stream(new FeaturesCheck(200), bad, chunk));
            Assert.True(e.Message.Contains("gives point 77 a sight of") && e.Message.Contains(message), $"{what}: {e.Message}");
        }
    }

    [Fact]
    public void Looks_are_any_32_bits_and_a_bad_error_of_a_version_3_file_is_still_found()
    {
        var file = WithSights(50);
        for (var i = 0; i < 50; i++) BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(12 + 8 * 50 + 4 * i), 0xFFFFFFFFu);
        Stream(new FeaturesCheck(50), file, 5);
        BinaryPrimitives.WriteSingleLittleEndian(file.AsSpan(12 + 4 * 50 + 4 * 9), -1f);
        var e = Assert.Throws<InvalidDataException>(() => Stream(new FeaturesCheck(50), file, 5));
        Assert.Contains("gives point 9 the error -1", e.Message);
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
