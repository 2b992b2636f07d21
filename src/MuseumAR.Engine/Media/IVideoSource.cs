namespace MuseumAR.Engine.Media;

/// <summary>
/// One opened video: its size, frame rate and length, and the decoding of a frame into a caller's
/// buffer. A source is used by one thread at a time (the player's decode job), so it needs no locks.
/// </summary>
public interface IVideoSource : IDisposable
{
    /// <summary>Frame width in pixels (0 when the container does not say and frames are not decoded).</summary>
    int Width { get; }

    /// <summary>Frame height in pixels (0 when unknown).</summary>
    int Height { get; }

    /// <summary>Frames per second of the file.</summary>
    double FrameRate { get; }

    /// <summary>Number of frames, or 0 when the length is unknown (the video then never ends or loops).</summary>
    int FrameCount { get; }

    /// <summary>False when only the timing is known and frames cannot be decoded here (a format only the native decoder reads).</summary>
    bool DecodesFrames { get; }

    /// <summary>What read the file, for logs ("OpenCvSharp", "Motion-JPEG reader").</summary>
    string DecoderName { get; }

    /// <summary>Decodes frame <paramref name="index"/> into <paramref name="rgb"/> (Width × Height × 3 bytes, RGB, bottom row first). Throws InvalidDataException for a frame that cannot be decoded.</summary>
    void DecodeFrame(int index, byte[] rgb);
}
