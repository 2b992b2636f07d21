namespace MuseumAR.Engine.Media;

/// <summary>
/// A finished recording: its file, the frames it holds and their size and rate, why it ended and
/// what stopped it (a failure's message, else null), and, when the index could not be added at the
/// end, why (the file plays without it).
/// </summary>
public sealed record RecordingResult(string Path, int Frames, int Width, int Height, int FramesPerSecond, RecordingEnd End, string? Failure, string? IndexFailure)
{
    /// <summary>Seconds the video plays.</summary>
    public double Seconds => (double)Frames / FramesPerSecond;
}
