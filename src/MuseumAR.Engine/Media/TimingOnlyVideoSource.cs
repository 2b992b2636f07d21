using System.Buffers.Binary;

namespace MuseumAR.Engine.Media;

/// <summary>
/// A video whose frames cannot be decoded here (no native decoder, a format other than Motion-JPEG)
/// but whose timing is read from its container, so preparing, playing, pausing, looping and the
/// playback time behave as with pictures. Used only when no native decoder is installed.
/// </summary>
internal sealed class TimingOnlyVideoSource(int width, int height, double frameRate, int frameCount, string format) : IVideoSource
{
    // A container that gives only a duration still needs a frame rate for the player's frame clock.
    private const double NominalFrameRate = 30;

    public int Width => width;
    public int Height => height;
    public double FrameRate => frameRate;
    public int FrameCount => frameCount;
    public bool DecodesFrames => false;
    public string DecoderName => "container reader (no pictures)";

    /// <summary>The container's kind, for the log line ("AVI (H264)", "MP4", "Matroska/WebM").</summary>
    public string Format => format;

    /// <summary>Reads the timing of a known container; null when the bytes are no video container this reader knows.</summary>
    public static TimingOnlyVideoSource? TryRead(byte[] data)
    {
        if (AviFile.LooksLikeAvi(data))
        {
            try
            {
                var avi = AviFile.Parse(data);
                return new TimingOnlyVideoSource(avi.Width, avi.Height, avi.FrameRate, avi.Frames.Count, $"AVI ({avi.Codec})");
            }
            catch (InvalidDataException) { return null; }
        }
        if (data.Length >= 8 && data.AsSpan(4, 4).SequenceEqual("ftyp"u8))
        {
            var seconds = Mp4Duration(data);
            return new TimingOnlyVideoSource(0, 0, NominalFrameRate, seconds > 0 ? (int)Math.Round(seconds * NominalFrameRate) : 0, "MP4");
        }
        if (data.Length >= 4 && data.AsSpan(0, 4).SequenceEqual(new byte[] { 0x1A, 0x45, 0xDF, 0xA3 }))
            return new TimingOnlyVideoSource(0, 0, NominalFrameRate, 0, "Matroska/WebM");
        return null;
    }

    public void DecodeFrame(int index, byte[] rgb) =>
        throw new InvalidOperationException($"frames of {Format} video are decoded only by the native decoder");

    public void Dispose() { }

    /// <summary>The duration in seconds from the movie header box (moov/mvhd), or 0 when it cannot be found.</summary>
    private static double Mp4Duration(byte[] data)
    {
        var moov = FindBox(data, 0, data.Length, "moov"u8);
        if (moov.Start < 0) return 0;
        var mvhd = FindBox(data, moov.Start, moov.End, "mvhd"u8);
        if (mvhd.Start < 0 || mvhd.End - mvhd.Start < 32) return 0;
        var body = data.AsSpan(mvhd.Start, mvhd.End - mvhd.Start);
        return body[0] == 1
            ? Seconds(BinaryPrimitives.ReadUInt32BigEndian(body[20..]), BinaryPrimitives.ReadUInt64BigEndian(body[24..]))
            : Seconds(BinaryPrimitives.ReadUInt32BigEndian(body[12..]), BinaryPrimitives.ReadUInt32BigEndian(body[16..]));

        static double Seconds(uint timescale, ulong duration) => timescale == 0 || duration == ulong.MaxValue ? 0 : (double)duration / timescale;
    }

    private static (int Start, int End) FindBox(byte[] data, int start, int end, ReadOnlySpan<byte> type)
    {
        var at = start;
        while (at + 8 <= end)
        {
            long size = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at, 4));
            var header = 8;
            if (size == 1 && at + 16 <= end)
            {
                size = (long)BinaryPrimitives.ReadUInt64BigEndian(data.AsSpan(at + 8, 8));
                header = 16;
            }
            else if (size == 0) size = end - at;
            if (size < header || at + size > end) return (-1, -1);
            if (data.AsSpan(at + 4, 4).SequenceEqual(type)) return (at + header, (int)(at + size));
            at += (int)size;
        }
        return (-1, -1);
    }
}
