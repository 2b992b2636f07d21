namespace ImageTracking_Video;

/// <summary>What the show-and-play rule tells the video player.</summary>
public enum VideoCommand
{
    /// <summary>Leave the player as it is (the agent is not ready).</summary>
    None,

    /// <summary>Play (the player prepares the video first when it is not prepared).</summary>
    Play,

    Pause,
}
