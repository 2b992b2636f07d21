namespace MuseumAR.Engine.Media;

/// <summary>
/// The built-in decoder: Motion-JPEG frames in an AVI file, decoded with a managed JPEG decoder.
/// It needs no native library, so the videos that ship with the app play on every machine.
/// </summary>
public sealed class MjpegAviReader : IVideoSource
{
    private readonly byte[] data;
    private readonly AviFile avi;
    private readonly JpegFrameDecoder jpeg = new();

    private MjpegAviReader(byte[] data, AviFile avi)
    {
        this.data = data;
        this.avi = avi;
    }

    /// <summary>The name the player's logs use for this decoder.</summary>
    public const string Name = "Motion-JPEG reader";

    /// <summary>Reads a Motion-JPEG AVI held in memory; throws InvalidDataException saying why it cannot.</summary>
    public static MjpegAviReader Open(byte[] data)
    {
        var avi = AviFile.Parse(data);
        if (!avi.IsMotionJpeg) throw new InvalidDataException($"the AVI video is coded as '{avi.Codec}', not Motion-JPEG");
        return new MjpegAviReader(data, avi);
    }

    /// <inheritdoc />
    public int Width => avi.Width;

    /// <inheritdoc />
    public int Height => avi.Height;

    /// <inheritdoc />
    public double FrameRate => avi.FrameRate;

    /// <inheritdoc />
    public int FrameCount => avi.Frames.Count;

    /// <inheritdoc />
    public bool DecodesFrames => true;

    /// <inheritdoc />
    public string DecoderName => Name;

    /// <inheritdoc />
    public void DecodeFrame(int index, byte[] rgb)
    {
        if ((uint)index >= (uint)avi.Frames.Count) throw new ArgumentOutOfRangeException(nameof(index), $"frame {index} of a video of {avi.Frames.Count} frames");
        if (rgb.Length < Width * Height * 3) throw new ArgumentException($"the buffer holds {rgb.Length} bytes, a frame needs {Width * Height * 3}", nameof(rgb));
        var (offset, length) = avi.Frames[index];
        jpeg.Decode(data, offset, length, Width, Height, rgb);
    }

    /// <summary>Nothing to free: the file's bytes are managed memory.</summary>
    public void Dispose() { }
}
