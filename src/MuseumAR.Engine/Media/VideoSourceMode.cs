namespace MuseumAR.Engine.Media;

/// <summary>Where a video player takes its video from.</summary>
public enum VideoSourceMode
{
    /// <summary>A file of the streaming assets, named by the player's Clip setting.</summary>
    Clip,
    /// <summary>An address: file:// for a local file, https:// for a web copy.</summary>
    Url,
}
