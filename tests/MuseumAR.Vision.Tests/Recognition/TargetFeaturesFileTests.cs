using System.Buffers.Binary;
using MuseumAR.Vision.Recognition;

namespace MuseumAR.Vision.Tests.Recognition;

public class TargetFeaturesFileTests
{
    private static readonly TargetFeatures Described = new TargetDescriber().Describe(SyntheticImages.Painting(320, 240, seed: 9));

    [Fact]
    public void Features_read_back_as_they_were_written()
    {
        var read = TargetFeaturesFile.Decode(TargetFeaturesFile.Encode(Described));
        Assert.Equal((Described.Width, Described.Height), (read.Width, read.Height));
        Assert.Equal(Described.Points, read.Points);
        Assert.Equal(Described.Descriptors, read.Descriptors);
    }

    public static TheoryData<string, string> Damage() => new()
    {
        { "another format", "no HSTF header" },
        { "another version", "version 2" },
        { "a feature cut short", "take" },
        { "bytes after the last feature", "take" },
        { "a feature outside its picture", "outside the 320 × 240 picture" },
        { "a negative count", "features; a file holds 0 to" },
        { "no size", "a described picture of 0 × 240" },
    };

    [Theory, MemberData(nameof(Damage))]
    public void Damaged_bytes_are_refused_saying_what_is_wrong(string what, string why)
    {
        var good = TargetFeaturesFile.Encode(Described);
        var bad = what switch
        {
            "another format" => [.. "HSMP"u8, .. good[4..]],
            "another version" => Patch(good, 4, 2),
            "a feature cut short" => good[..^3],
            "bytes after the last feature" => [.. good, 0],
            "a feature outside its picture" => PatchFloat(good, 20, 400f),
            "a negative count" => Patch(good, 16, -1),
            "no size" => Patch(good, 8, 0),
            _ => throw new ArgumentException(what),
        };
        var e = Assert.Throws<InvalidDataException>(() => TargetFeaturesFile.Decode(bad));
        Assert.Contains(why, e.Message);
    }

    private static byte[] Patch(byte[] bytes, int at, int value)
    {
        var copy = (byte[])bytes.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(at), value);
        return copy;
    }

    private static byte[] PatchFloat(byte[] bytes, int at, float value)
    {
        var copy = (byte[])bytes.Clone();
        BinaryPrimitives.WriteSingleLittleEndian(copy.AsSpan(at), value);
        return copy;
    }
}
