namespace MuseumAR.ArSdk.Gestures;

/// <summary>What the touch gesture controller is doing with the fingers now on the screen.</summary>
public enum TouchGesture
{
    /// <summary>No finger is down (or the controller was just turned on or off).</summary>
    None,
    /// <summary>Exactly one finger is down and drags the target in the view plane.</summary>
    OneFingerDrag,
    /// <summary>Exactly two fingers are down: drag, pinch and twist.</summary>
    TwoFingers,
    /// <summary>The fingers down do nothing until all of them are lifted (a finger that began on the interface, the finger left over from two, three or more fingers).</summary>
    Ignored,
}
