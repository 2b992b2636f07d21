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
