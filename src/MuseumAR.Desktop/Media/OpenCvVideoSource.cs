using System.Runtime.InteropServices;
using MuseumAR.Engine.Media;
using OpenCvSharp;

namespace MuseumAR.Desktop.Media;

/// <summary>
/// A video opened with OpenCvSharp's VideoCapture. Frames are read in order; a jump (a loop, a
/// skipped frame) seeks first. The three working pictures are kept, so steady playback allocates nothing.
/// </summary>
internal sealed class OpenCvVideoSource : IVideoSource
{
    private readonly VideoCapture capture;
    private readonly Action? deleteScratch;

    private readonly Mat frame = new(), rgb = new(), upright = new();
    private int next;

    /// <summary>The scratch copy of fetched bytes this source reads, deleted when it is disposed; null for a file of its own.</summary>
    public string? ScratchFile { get; }

    public OpenCvVideoSource(VideoCapture capture, string? scratchFile, Action? deleteScratch)
    {
        ScratchFile = scratchFile;
        this.capture = capture;
        this.deleteScratch = deleteScratch;
        Width = capture.FrameWidth;
        Height = capture.FrameHeight;
        FrameRate = capture.Fps;
        FrameCount = Math.Max(0, capture.FrameCount);
    }

    public int Width { get; }
    public int Height { get; }
    public double FrameRate { get; }
    public int FrameCount { get; }
    public bool DecodesFrames => true;
    public string DecoderName => OpenCvVideoBackend.BackendName;

    public void DecodeFrame(int index, byte[] rgbBottomUp)
    {
        if (index != next && !capture.Set(VideoCaptureProperties.PosFrames, index))
            throw new InvalidDataException($"cannot seek to frame {index}");
        if (!capture.Read(frame) || frame.Empty())
        {
            next = -1; // the position is unknown after a failed read: seek next time
            throw new InvalidDataException($"frame {index} cannot be read");
        }
        next = index + 1;
        if (frame.Width != Width || frame.Height != Height || frame.Type() != MatType.CV_8UC3)
            throw new InvalidDataException($"frame {index} is {frame.Width}x{frame.Height} {frame.Type()}, the video says {Width}x{Height} 8-bit BGR");
        Cv2.CvtColor(frame, rgb, ColorConversionCodes.BGR2RGB);
        Cv2.Flip(rgb, upright, FlipMode.X); // textures keep the bottom row first
        var bytes = Width * Height * 3;
        if (!upright.IsContinuous()) throw new InvalidDataException("the decoder returned a picture with gaps between rows");
        Marshal.Copy(upright.Data, rgbBottomUp, 0, bytes);
    }

    public void Dispose()
    {
        capture.Dispose();
        frame.Dispose();
        rgb.Dispose();
        upright.Dispose();
        deleteScratch?.Invoke();
    }
}
