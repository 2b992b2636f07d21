namespace MuseumAR.ArSdk.Gestures;

/// <summary>The axis a two-finger drag has settled on; chosen once per gesture.</summary>
internal enum DragAxis
{
    /// <summary>The fingers have not yet moved together past the dead zone.</summary>
    Undecided,
    /// <summary>Up and down: the target moves nearer or farther.</summary>
    Vertical,
    /// <summary>Left and right: the target turns about the world's up axis.</summary>
    Horizontal,
}
