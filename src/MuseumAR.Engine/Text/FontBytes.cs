using System.Buffers.Binary;

namespace MuseumAR.Engine.Text;

/// <summary>
/// Big-endian reads from a font file that never run off its end: a read outside the file is an
/// <see cref="InvalidDataException"/> naming the file, so a damaged font says so instead of
/// crashing somewhere else.
/// </summary>
internal readonly struct FontBytes(byte[] bytes, string name)
{
    public string Name => name;

    public int Length => bytes.Length;

    public int U8(int at) => (uint)at < (uint)bytes.Length ? bytes[at] : throw Outside(at, 1);

    public int I8(int at) => (sbyte)U8(at);

    public int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(Span(at, 2));

    public int I16(int at) => BinaryPrimitives.ReadInt16BigEndian(Span(at, 2));

    public long U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(Span(at, 4));

    /// <summary>An offset into the file, checked to lie inside it.</summary>
    public int Offset(long value) => value >= 0 && value <= bytes.Length ? (int)value : throw Broken($"an offset ({value}) points outside the file");

    public InvalidDataException Broken(string what) => new($"the font '{name}' cannot be read: {what}");

    private ReadOnlySpan<byte> Span(int at, int length) =>
        at >= 0 && at <= bytes.Length - length ? bytes.AsSpan(at, length) : throw Outside(at, length);

    private InvalidDataException Outside(int at, int length) => Broken($"a read of {length} bytes at {at} runs outside the file ({bytes.Length} bytes)");
}
