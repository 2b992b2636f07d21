using MuseumAR.Engine.Files;

namespace MuseumAR.Engine.Media;

/// <summary>
/// Picks the decoder for a video: the native one when it is installed and reads the file, else the
/// built-in Motion-JPEG reader, else (with no native decoder at all) the timing-only reader, so that
/// headless runs still prepare and play other formats. Runs on a background thread.
/// </summary>
internal static class VideoOpener
{

    /// <summary>Opens the input; throws VideoOpenException with the reasons every decoder gave. Note tells the player to log that pictures are missing.</summary>
    public static IVideoSource Open(VideoInput input, IVideoBackend? native, FileService files, out string? note)
    {
        note = null;
        if (input.Path is { } path && !files.FileExists(path)) throw new VideoOpenException($"no file at '{path}'");
        if (input.Path is { } checkedPath)
        {
            // A native decoder opens the file itself, so it is checked here as a read would be.
            try { files.CheckReadable(checkedPath, VideoPlayer.MaxFileBytes); }
            catch (Exception e) when (FileFailure.Is(e))
            {
                throw new VideoOpenException($"cannot read '{checkedPath}': {e.Message}");
            }
        }

        string? nativeReason = null;
        if (native is not null)
        {
            var opened = input.Path is not null ? native.OpenFile(input.Path, out nativeReason) : native.OpenBytes(input.Bytes!, input.Name, out nativeReason);
            if (opened is not null) return opened;
        }

        var bytes = input.Bytes ?? ReadFile(input.Path!, files);
        string managedReason;
        try { return MjpegAviReader.Open(bytes); }
        catch (InvalidDataException e) { managedReason = e.Message; }

        if (native is null && TimingOnlyVideoSource.TryRead(bytes) is { } timing)
        {
            note = $"its frames are not decoded here ({timing.Format} is read only by the native decoder, which is not loaded); it plays without pictures";
            return timing;
        }
        var nativePart = native is null ? "no native decoder is loaded" : $"{native.Name}: {nativeReason}";
        throw new VideoOpenException($"no decoder reads it ({nativePart}; {MjpegAviReader.Name}: {managedReason})");
    }

    private static byte[] ReadFile(string path, FileService files)
    {
        try { return files.ReadAllBytes(path, VideoPlayer.MaxFileBytes); }
        catch (Exception e) when (FileFailure.Is(e))
        {
            throw new VideoOpenException($"cannot read '{path}': {e.Message}");
        }
    }
}
