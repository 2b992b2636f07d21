using System.Numerics;

namespace MuseumAR.ArSdk.Sensing;

/// <summary>
/// A feature the camera found in one frame: its identity, where the camera measured it (camera
/// frame, noisy), the measurement's expected error (standard deviation of the position in all, and
/// along and across the line of sight: distance is measured far worse than direction), and (for
/// checks only) where it truly is.
/// </summary>
internal readonly record struct FeatureObservation(uint Id, Vector3 Measured, float Sigma, float AlongSigma, float AcrossSigma, Vector3 TrueHallPoint);
