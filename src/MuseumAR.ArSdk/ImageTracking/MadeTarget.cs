namespace MuseumAR.ArSdk.ImageTracking;

/// <summary>
/// What making a target of a patch of the camera image gave: the target, or null when the patch has
/// fewer features than a tracker needs to follow it (<paramref name="Features"/> of
/// <paramref name="Needed"/>).
/// </summary>
public sealed record MadeTarget(ImageTarget? Target, int Features, int Needed);
