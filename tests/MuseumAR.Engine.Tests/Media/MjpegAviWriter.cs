using System.Text;
using StbImageWriteSharp;

namespace MuseumAR.Engine.Tests.Media;

/// <summary>
/// Writes Motion-JPEG AVI files: one video stream of JPEG pictures with an index. It makes the
/// videos that ship with the app and the small fixtures of the video tests.
/// </summary>
public static class MjpegAviWriter
{
    /// <summary>Encodes an RGB picture (top row first, as JPEG stores it) at a quality of 1..100.</summary>
    public static byte[] EncodeJpeg(byte[] rgbTopDown, int width, int height, int quality)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(rgbTopDown, width, height, ColorComponents.RedGreenBlue, stream, quality);
        return stream.ToArray();
    }

    /// <summary>Puts JPEG frames of one size into an AVI file at an integer frame rate.</summary>
    public static byte[] Write(IReadOnlyList<byte[]> jpegFrames, int width, int height, int framesPerSecond, string codec = "MJPG")
    {
        var largest = jpegFrames.Count == 0 ? 0 : jpegFrames.Max(f => f.Length);
        var movi = new MemoryStream();
        var movieWriter = new BinaryWriter(movi);
        var index = new List<(int Offset, int Size)>();
        movieWriter.Write(Ascii("movi"));
        foreach (var frame in jpegFrames)
        {
            index.Add(((int)movi.Position, frame.Length));
            movieWriter.Write(Ascii("00dc"));
            movieWriter.Write(frame.Length);
            movieWriter.Write(frame);
            if ((frame.Length & 1) == 1) movieWriter.Write((byte)0);
        }

        var header = new MemoryStream();
        var w = new BinaryWriter(header);
        // Main header: timing, frame count and size.
        w.Write(Ascii("avih")); w.Write(56);
        w.Write(1_000_000 / framesPerSecond); w.Write(largest * framesPerSecond); w.Write(0); w.Write(0x10 /* has index */);
        w.Write(jpegFrames.Count); w.Write(0); w.Write(1); w.Write(largest);
        w.Write(width); w.Write(height); w.Write(0); w.Write(0); w.Write(0); w.Write(0);
        // Stream list: the stream header and its picture format.
        w.Write(Ascii("LIST")); w.Write(4 + 8 + 56 + 8 + 40); w.Write(Ascii("strl"));
        w.Write(Ascii("strh")); w.Write(56);
        w.Write(Ascii("vids")); w.Write(Ascii(codec)); w.Write(0); w.Write((short)0); w.Write((short)0);
        w.Write(0); w.Write(1); w.Write(framesPerSecond); w.Write(0); w.Write(jpegFrames.Count);
        w.Write(largest); w.Write(-1); w.Write(0);
        w.Write((short)0); w.Write((short)0); w.Write((short)width); w.Write((short)height);
        w.Write(Ascii("strf")); w.Write(40);
        w.Write(40); w.Write(width); w.Write(height); w.Write((short)1); w.Write((short)24);
        w.Write(Ascii(codec)); w.Write(width * height * 3); w.Write(0); w.Write(0); w.Write(0); w.Write(0);

        var file = new MemoryStream();
        var f = new BinaryWriter(file);
        var idxSize = 16 * index.Count;
        var riffSize = 4 + (8 + 4 + header.Length) + (8 + movi.Length) + (8 + idxSize);
        f.Write(Ascii("RIFF")); f.Write((int)riffSize); f.Write(Ascii("AVI "));
        f.Write(Ascii("LIST")); f.Write((int)(4 + header.Length)); f.Write(Ascii("hdrl")); f.Write(header.ToArray());
        f.Write(Ascii("LIST")); f.Write((int)movi.Length); f.Write(movi.ToArray());
        // Index offsets count from the 'movi' tag, as the format's readers expect.
        f.Write(Ascii("idx1")); f.Write(idxSize);
        foreach (var (offset, size) in index)
        {
            f.Write(Ascii("00dc")); f.Write(0x10 /* key frame */); f.Write(offset); f.Write(size);
        }
        return file.ToArray();
    }

    private static byte[] Ascii(string fourCc) => Encoding.ASCII.GetBytes(fourCc);
}
