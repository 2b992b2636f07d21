using MuseumAR.Vision.Numerics;

namespace MuseumAR.ArSdk.Vision;

/// <summary>
/// What the inertial sensor measured over one frame, in the camera's axes (x right, y down, z
/// forward): the turn (the gyroscope's increments over the frame, as a rotation) and the specific
/// force (the accelerometer: acceleration minus gravity, metres per second²), and how long the frame was.
/// </summary>
internal readonly record struct InertialSample(Quat Turn, Vec3 SpecificForce, double Seconds);
