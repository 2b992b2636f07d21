using System.Runtime.InteropServices;
using StbImageSharp;

namespace MuseumAR.Engine.Media;

/// <summary>
/// Decodes one JPEG picture into a caller's RGB buffer, bottom row first. It calls the image
/// library's loader directly so the decoded picture lands in unmanaged memory that is freed at once,
/// instead of a fresh managed array per frame. One decoder per source; not for two threads at once.
/// </summary>
internal sealed unsafe class JpegFrameDecoder
{
    private readonly ByteWindowStream window = new();

    /// <summary>Decodes data[offset .. offset + length) into rgb; throws InvalidDataException when it is not a JPEG of the expected size.</summary>
    public void Decode(byte[] data, int offset, int length, int width, int height, byte[] rgb)
    {
        window.Reset(data, offset, length);
        var context = new StbImage.stbi__context(window);
        int w, h, components;
        var pixels = StbImage.stbi__load_and_postprocess_8bit(context, &w, &h, &components, 3);
        if (pixels == null) throw new InvalidDataException($"a frame is not a readable JPEG picture ({StbImage.stbi__g_failure_reason ?? "unknown reason"})");
        try
        {
            if (w != width || h != height) throw new InvalidDataException($"a frame is {w}x{h}, the video says {width}x{height}");
            var stride = width * 3;
            for (var row = 0; row < height; row++)
                new ReadOnlySpan<byte>(pixels + (long)(height - 1 - row) * stride, stride).CopyTo(rgb.AsSpan(row * stride, stride));
        }
        finally
        {
            // The library allocates its result with AllocHGlobal and offers no public free.
            Marshal.FreeHGlobal((IntPtr)pixels);
        }
    }
}
