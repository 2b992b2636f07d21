using System.Numerics;

namespace MuseumAR.ArSdk.Sensing;

/// <summary>
/// A feature the camera found in one frame: its identity and look (see
/// <see cref="FeatureCells.Look"/>), where the camera measured it (camera frame, noisy), the
/// measurement's expected error (standard deviation of the position in all, and along and across the
/// line of sight: distance is measured far worse than direction), the light it was seen in, and
/// (for the simulation of its descriptor, and for checks) where it truly is.
/// </summary>
internal readonly record struct FeatureObservation(uint Id, uint Look, Vector3 Measured, float Sigma, float AlongSigma, float AcrossSigma, float Light, Vector3 TrueHallPoint);
