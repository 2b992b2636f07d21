using System.Numerics;
using System.Text;

namespace MuseumAR.MapFormat.Tests;

public sealed class MapFileTests
{
    private static readonly Vector3[] SomePoints = { new(1, 2, 3), new(-0.5f, 1e-7f, 4e6f), new(float.Epsilon, -0f, 7) };

    [Theory]
    [InlineData("", "")]
    [InlineData("3f2504e0-4f89-41d3-9a0c-0305e82c3301", "Hall north")]
    [InlineData("3f2504e0-4f89-41d3-9a0c-0305e82c3301", "Sala \"Goya\" \\ 🏛")]
    public void A_map_reads_back_exactly_as_written(string id, string name)
    {
        var rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0);
        var content = MapFile.Decode(MapFile.Encode(id, name, new Vector3(0, 1.5f, 3), rotation, SomePoints));
        Assert.Equal(new MapFileHeader(id, name, new Vector3(0, 1.5f, 3), rotation, 3), content.Header);
        Assert.Equal(SomePoints, content.Points);
    }

    [Fact]
    public void The_bytes_are_the_ones_the_format_has_always_had()
    {
        // Files already kept by the embedded service and the caches were written with this layout.
        var bytes = MapFile.Encode("ab", "N", new Vector3(1, 2, 3), new Quaternion(0, 0, 0, 1), new[] { new Vector3(4, 5, 6) });
        var expected = new List<byte>();
        expected.AddRange(Encoding.ASCII.GetBytes("HSMP"));
        expected.AddRange(BitConverter.GetBytes(1));
        expected.AddRange(new byte[] { 2, (byte)'a', (byte)'b', 1, (byte)'N' });
        foreach (var f in new float[] { 1, 2, 3, 0, 0, 0, 1 }) expected.AddRange(BitConverter.GetBytes(f));
        expected.AddRange(BitConverter.GetBytes(1));
        foreach (var f in new float[] { 4, 5, 6 }) expected.AddRange(BitConverter.GetBytes(f));
        Assert.Equal(expected.ToArray(), bytes);
    }

    [Fact]
    public void A_long_name_takes_a_longer_length_prefix()
    {
        var name = new string('n', 300);
        var bytes = MapFile.Encode("", name, Vector3.Zero, Quaternion.Identity, ReadOnlySpan<Vector3>.Empty);
        Assert.Equal(new byte[] { 0b1010_1100, 0b0000_0010 }, bytes[9..11]); // 300 in 7-bit groups
        Assert.Equal(name, MapFile.Decode(bytes).Header.Name);
    }

    [Fact]
    public void A_header_arriving_a_byte_at_a_time_is_only_complete_with_its_last_byte()
    {
        var bytes = MapFile.Encode("3f2504e0-4f89-41d3-9a0c-0305e82c3301", "Hall", Vector3.One, Quaternion.Identity, SomePoints);
        var headerLength = bytes.Length - SomePoints.Length * MapFile.BytesPerPoint;
        for (var n = 0; n < headerLength; n++)
            Assert.False(MapFile.TryReadHeader(bytes.AsSpan(0, n), out _, out _), $"a header of {n} bytes was taken as complete");
        Assert.True(MapFile.TryReadHeader(bytes, out var header, out var used));
        Assert.Equal((headerLength, 3, "Hall"), (used, header.PointCount, header.Name));
    }

    public static TheoryData<string, byte[], string> Damaged()
    {
        var good = MapFile.Encode("id", "name", Vector3.Zero, Quaternion.Identity, SomePoints);
        byte[] With(int at, params byte[] b) { var c = (byte[])good.Clone(); b.CopyTo(c, at); return c; }
        return new TheoryData<string, byte[], string>
        {
            { "another magic", With(0, (byte)'X'), "not a map file" },
            { "version 2", With(4, 2), "unknown format version 2" },
            { "a name that is not UTF-8", With(12, 0xFF), "name is not UTF-8 text" },
            { "an identifier longer than a file holds", With(8, 0xFF, 0x7F), "identifier is longer than 64 bytes" },
            { "a length prefix that never ends", With(8, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80), "length is damaged" },
            { "a pose that is not a number", With(16, BitConverter.GetBytes(float.PositiveInfinity)), "position is not a finite point" },
            { "a rotation of no length", With(28, new byte[16]), "rotation is not a rotation" },
            { "a point that is not a number", With(good.Length - 4, BitConverter.GetBytes(float.NaN)), "point 2 is not a finite point" },
            { "a missing point", good[..^12], "claims 3 points but is too short" },
            { "a byte after the last point", good.Append((byte)0).ToArray(), "1 bytes follow the last point" },
            { "a header cut short", good[..15], "cut short" },
        };
    }

    [Theory, MemberData(nameof(Damaged))]
    public void A_damaged_file_is_refused_saying_what_is_wrong(string what, byte[] bytes, string why)
    {
        var e = Assert.Throws<InvalidDataException>(() => MapFile.Decode(bytes));
        Assert.True(e.Message.Contains(why), $"{what}: got '{e.Message}'");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(12)]
    [InlineData(4096)]
    public void The_points_check_finds_a_bad_coordinate_whatever_the_chunks_are(int chunk)
    {
        var points = Enumerable.Range(0, 50).Select(i => new Vector3(i, i, i)).ToArray();
        points[31] = new Vector3(0, 0, float.NegativeInfinity);
        var bytes = new byte[points.Length * MapFile.BytesPerPoint];
        MapFile.WritePoints(bytes, points);
        var check = new MapPointsCheck(points.Length);
        var e = Assert.Throws<InvalidDataException>(() =>
        {
            for (var at = 0; at < bytes.Length; at += chunk) check.Append(bytes.AsSpan(at, Math.Min(chunk, bytes.Length - at)));
        });
        Assert.Contains("point 31 is not a finite point", e.Message);
    }

    [Fact]
    public void The_points_check_wants_every_point_and_no_byte_more()
    {
        var check = new MapPointsCheck(2);
        check.Append(new byte[23]);
        Assert.Throws<InvalidDataException>(() => check.Complete());
        check.Append(new byte[1]);
        check.Complete();
        Assert.Throws<InvalidDataException>(() => check.Append(new byte[1]));
    }

    [Theory]
    [InlineData("3f2504e0-4f89-41d3-9a0c-0305e82c3301", true, "3f2504e0-4f89-41d3-9a0c-0305e82c3301")]
    [InlineData("3F2504E0-4F89-41D3-9A0C-0305E82C3301", true, "3f2504e0-4f89-41d3-9a0c-0305e82c3301")]
    [InlineData("3f2504e04f8941d39a0c0305e82c3301", false, "")]
    [InlineData("../3f2504e0-4f89-41d3-9a0c-0305e82c3301", false, "")]
    [InlineData("", false, "")]
    public void Identifiers_are_GUIDs_in_one_spelling(string text, bool ok, string canonical)
    {
        Assert.Equal(ok, MapIds.TryNormalize(text, out var id));
        Assert.Equal(canonical, id);
        Assert.Equal(ok && text == canonical, MapIds.IsValid(text));
    }
}
