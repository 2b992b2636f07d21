using System.Numerics;

namespace MuseumAR.ArSdk.World;

/// <summary>A box a walking visitor cannot enter (a plinth and the sculpture on it), in the hall's frame.</summary>
public readonly record struct HallObstacle(Vector3 Min, Vector3 Max);
