using MuseumAR.Vision.Geometry;
using MuseumAR.Vision.Numerics;

namespace MuseumAR.ArSdk.Vision;

/// <summary>
/// The phone's gyroscope and accelerometer, driven by the device's true motion: each frame the turn
/// and the acceleration the device truly made, plus each sensor's bias (drawn for the session,
/// wandering slowly) and white noise (its noise density over the frame), the accelerometer clipped
/// at its range. The device moves in straight pieces from frame to frame, so the frame's mean
/// acceleration is the change of its mean velocity: integrating the readings as the tracker does
/// gives the motion back, but for the sensor's own errors.
/// </summary>
internal sealed class InertialSensor
{
    private const double Gravity = 9.81;
    private readonly VisionSensing sensing;
    private Rng rng;
    private Vec3 gyroBias;
    private Vec3 accelBias;
    private CameraPose? last;
    private Vec3 lastVelocity;

    public InertialSensor(VisionSensing sensing, int seed)
    {
        this.sensing = sensing;
        rng = new Rng((ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 1);
        var gb = sensing.GyroBias * Math.PI / 180;
        gyroBias = new Vec3(rng.NextGaussian(), rng.NextGaussian(), rng.NextGaussian()) * gb;
        accelBias = new Vec3(rng.NextGaussian(), rng.NextGaussian(), rng.NextGaussian()) * sensing.AccelBias;
    }

    /// <summary>The gyroscope's bias now, radians per second (for tests).</summary>
    public Vec3 GyroBias => gyroBias;

    /// <summary>The accelerometer's bias now (for tests).</summary>
    public Vec3 AccelBias => accelBias;

    /// <summary>What the sensor reads over a frame of <paramref name="seconds"/> that ended at the true pose (session frame, vision camera axes).</summary>
    public InertialSample Read(CameraPose truePose, double seconds)
    {
        var dt = Math.Max(seconds, 1e-4);
        var turn = Quat.Identity;
        var velocity = Vec3.Zero;
        if (last is { } before)
        {
            turn = (before.Rotation.Conjugate * truePose.Rotation).Normalized();
            velocity = (truePose.Position - before.Position) / dt;
        }
        var acceleration = last is null ? Vec3.Zero : (velocity - lastVelocity) / dt;
        last = truePose;
        lastVelocity = velocity;

        var walk = sensing.GyroBiasWalk * Math.PI / 180 * Math.Sqrt(dt);
        gyroBias += Noise() * walk;
        var rateNoise = sensing.GyroNoise * Math.PI / 180 / Math.Sqrt(dt);
        var error = (gyroBias + Noise() * rateNoise) * dt;
        var measuredTurn = (turn * Quat.FromSmall(error)).Normalized();

        // The accelerometer measures acceleration against gravity, in its own axes.
        var force = truePose.Rotation.Conjugate.Rotate(acceleration + new Vec3(0, Gravity, 0));
        force += accelBias + Noise() * (sensing.AccelNoise / Math.Sqrt(dt));
        var range = sensing.AccelRange;
        force = new Vec3(Math.Clamp(force.X, -range, range), Math.Clamp(force.Y, -range, range), Math.Clamp(force.Z, -range, range));
        return new InertialSample(measuredTurn, force, dt);
    }

    private Vec3 Noise() => new(rng.NextGaussian(), rng.NextGaussian(), rng.NextGaussian());
}
