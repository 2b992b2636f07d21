using System.Numerics;

namespace MuseumAR.ArSdk.World;

/// <summary>Where a ray met the hall: distance along the ray, point, the triangle's normal, the triangle and its surface.</summary>
public readonly record struct HallRayHit(float Distance, Vector3 Point, Vector3 Normal, int Triangle, HallSurface Surface);
