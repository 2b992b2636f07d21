using MuseumAR.Vision.Geometry;

namespace MuseumAR.Vision.Targets;

/// <summary>What a frame shows of an object target: whether it was seen, the camera's pose in the object's frame and the matches the pose explains.</summary>
public readonly record struct ObjectSighting(bool Seen, CameraPose Camera, int Inliers);
