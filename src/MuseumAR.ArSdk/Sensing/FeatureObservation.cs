using System.Numerics;

namespace MuseumAR.ArSdk.Sensing;

/// <summary>A feature the camera found in one frame: its identity, where the camera measured it (camera frame, noisy), the measurement's expected error, and (for checks only) where it truly is.</summary>
internal readonly record struct FeatureObservation(uint Id, Vector3 Measured, float Sigma, Vector3 TrueHallPoint);
