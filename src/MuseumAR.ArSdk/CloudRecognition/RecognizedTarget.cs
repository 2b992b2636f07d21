using System.Numerics;

namespace MuseumAR.ArSdk.CloudRecognition;

/// <summary>
/// A target recognised in a frame the cloud recognizer sent: the service's answer, the frame it was
/// sent in, and — when the target's width is known — the picture's pose in the scene at that frame:
/// its centre and its axes (x right, y up, z out of the picture), as an image target's controller
/// gives them.
/// </summary>
public sealed record RecognizedTarget(CloudMatch Match, long Frame, Vector3? Position, Quaternion? Rotation)
{
    /// <summary>The target recognised.</summary>
    public CloudTarget Target => Match.Target;

    /// <summary>True when the pose is known (the service knows the target's width).</summary>
    public bool HasPose => Position is not null;
}
