namespace MuseumAR.Engine.Media;

/// <summary>Why a screen recording ended.</summary>
public enum RecordingEnd
{
    /// <summary>Its owner stopped it.</summary>
    Stopped,
    /// <summary>A file failure (a full disk, a folder that refused it) stopped it.</summary>
    Failed,
    /// <summary>The file reached the most bytes a video file may hold.</summary>
    SizeLimit,
}
