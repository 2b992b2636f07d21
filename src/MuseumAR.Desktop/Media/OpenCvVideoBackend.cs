using MuseumAR.Engine.Files;
using MuseumAR.Engine.Logging;
using MuseumAR.Engine.Media;
using OpenCvSharp;

namespace MuseumAR.Desktop.Media;

/// <summary>
/// The native video decoder: OpenCvSharp's VideoCapture, which reads every format its bundled
/// FFmpeg does. Made only through <see cref="DesktopMedia"/>, after its native library has loaded.
/// </summary>
internal sealed class OpenCvVideoBackend(EngineLog log) : IVideoBackend
{
    public const string BackendName = "OpenCvSharp";

    public string Name => BackendName;

    public IVideoSource? OpenFile(string path, out string reason) => Open(path, scratchFile: null, out reason);

    public IVideoSource? OpenBytes(byte[] bytes, string name, out string reason)
    {
        // VideoCapture reads files only, so a fetched copy goes to a scratch file next to the
        // decoder, outside the app's data (it is no app file and leaves with the source).
        var extension = Path.GetExtension(new Uri(name, UriKind.RelativeOrAbsolute).IsAbsoluteUri ? new Uri(name).AbsolutePath : name);
        var scratch = Path.Combine(Path.GetTempPath(), $"museumar-video-{Guid.NewGuid():N}{(extension.Length is > 0 and <= 8 ? extension : ".video")}");
        try { File.WriteAllBytes(scratch, bytes); }
        catch (Exception e) when (FileFailure.Is(e))
        {
            reason = $"cannot write a scratch copy for the decoder: {e.Message}";
            return null;
        }
        var source = Open(scratch, scratch, out reason);
        if (source is null) DeleteScratch(scratch);
        return source;
    }

    private IVideoSource? Open(string path, string? scratchFile, out string reason)
    {
        var capture = new VideoCapture(path);
        if (!capture.IsOpened())
        {
            capture.Dispose();
            reason = "VideoCapture cannot open it";
            return null;
        }
        if (capture.FrameWidth <= 0 || capture.FrameHeight <= 0 || !(capture.Fps > 0))
        {
            reason = $"VideoCapture gives no usable size or rate ({capture.FrameWidth}x{capture.FrameHeight}, {capture.Fps} fps)";
            capture.Dispose();
            return null;
        }
        reason = "";
        return new OpenCvVideoSource(capture, scratchFile, scratchFile is null ? null : () => DeleteScratch(scratchFile));
    }

    private void DeleteScratch(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (FileFailure.Is(e))
        {
            // A scratch copy in the temp folder that cannot be deleted harms nothing; say so and go on.
            log.Warning($"could not delete the video scratch copy '{path}': {e.Message}");
        }
    }
}
