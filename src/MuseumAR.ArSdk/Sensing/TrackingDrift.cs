using System.Numerics;
using MuseumAR.ArSdk.Device;
using MuseumAR.ArSdk.World;

namespace MuseumAR.ArSdk.Sensing;

/// <summary>
/// Motion tracking as a phone does it: the pose it reports is its own sum of each frame's measured
/// motion, and each metre walked and each degree turned adds error to it. Gravity is measured, so
/// tilt never drifts, but it is measured a little off: a tilt error drawn once a session
/// (<see cref="DeviceSensing.TiltError"/>) turns the reported pose and every step it integrates, so
/// a map built in one session and seen in another is off by the difference of their tilts, which
/// the localizer, taking both frames to be level, cannot mend. Position and heading drift. Position: each metre walked adds
/// <see cref="DeviceSensing.DriftPerMetre"/> in a direction that wanders slowly (a fixed bias would
/// cancel on a walk that comes back, a phone's does not). Heading: each degree turned adds a scale
/// error fixed for the session plus a small random walk, and the heading's error turns every later
/// step. A localization against a map sets the pose anew (<see cref="Reset"/>), and drift starts
/// again from there; later matches against the same map are weighed against how far the tracker
/// may have drifted since (<see cref="Fuse"/>: a scalar Kalman update of position and heading), so
/// a match noisier than the drift it would mend does not make things worse. All in the session's
/// frame, gravity-aligned.
/// </summary>
internal sealed class TrackingDrift
{
    private readonly DeviceSensing sensing;
    private readonly Random random;
    private readonly float metreError;
    private readonly float yawScaleError;
    private readonly Quaternion tilt;
    private Vector3 direction;
    private Vector3 truePosition;
    private float trueYaw;
    private Vector3 position;
    private float yaw;
    private float pitch;
    private float positionSigma;
    private float yawSigma;

    public TrackingDrift(DeviceSensing sensing, int seed)
    {
        this.sensing = sensing;
        random = new Random(seed);
        // A phone's drift rate varies from session to session around its typical value.
        metreError = sensing.DriftPerMetre * Math.Clamp(1f + 0.25f * Gaussian.Next(random), 0.3f, 1.7f);
        yawScaleError = sensing.YawDriftPerDegree * Gaussian.Next(random);
        direction = RandomDirection();
        var toRadians = MathF.PI / 180f;
        tilt = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitX, sensing.TiltError * Gaussian.Next(random) * toRadians)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, sensing.TiltError * Gaussian.Next(random) * toRadians));
    }

    /// <summary>The pose motion tracking reports, in the session's frame.</summary>
    public Pose Estimate => new(position, Quaternion.Normalize(tilt * HallDevice.Rotation(yaw, pitch)));

    /// <summary>How far (degrees) the tracker's up is from the true one: fixed for the session.</summary>
    public float TiltDegrees => 2 * MathF.Asin(Math.Clamp(new Vector3(tilt.X, tilt.Y, tilt.Z).Length(), 0f, 1f)) * 180f / MathF.PI;

    /// <summary>Metres walked since the start.</summary>
    public float Walked { get; private set; }

    /// <summary>Degrees turned since the start.</summary>
    public float Turned { get; private set; }

    /// <summary>Reported heading minus true heading, in degrees.</summary>
    public float HeadingError => yaw - trueYaw;

    /// <summary>How far (one standard deviation, metres) the tracker takes its position to be off: grows as it walks, shrinks with each match.</summary>
    public float PositionSigma => positionSigma;

    /// <summary>How far (one standard deviation, degrees) the tracker takes its heading to be off.</summary>
    public float YawSigma => yawSigma;

    /// <summary>Starts tracking at a true pose: the estimate is the truth.</summary>
    public void Start(Vector3 atPosition, float atYaw, float atPitch)
    {
        (truePosition, trueYaw) = (atPosition, atYaw);
        (position, yaw, pitch) = (atPosition, atYaw, atPitch);
        (positionSigma, yawSigma) = (0, 0);
    }

    /// <summary>Tracks one frame's motion to a true pose and returns the pose it reports.</summary>
    public Pose Advance(Vector3 toPosition, float toYaw, float toPitch)
    {
        var step = toPosition - truePosition;
        var metres = step.Length();
        var turn = toYaw - trueYaw;
        while (turn > 180) turn -= 360;
        while (turn <= -180) turn += 360;

        // The heading already wrong, and the tilt, turn the step as the tracker integrates it.
        var turnedStep = metres > 0 ? Vector3.Transform(step, tilt * Quaternion.CreateFromAxisAngle(Vector3.UnitY, (yaw - trueYaw) * MathF.PI / 180f)) : Vector3.Zero;
        if (metres > 0)
        {
            var wander = sensing.DriftWander * MathF.Sqrt(metres);
            direction = Vector3.Normalize(direction + new Vector3(Gaussian.Next(random), Gaussian.Next(random), Gaussian.Next(random)) * wander);
        }
        position += turnedStep + direction * (metreError * metres);
        var degrees = MathF.Abs(turn);
        yaw += turn * (1 + yawScaleError) + (degrees > 0 ? sensing.YawWalk * MathF.Sqrt(degrees) * Gaussian.Next(random) : 0);
        pitch = toPitch;

        (truePosition, trueYaw) = (toPosition, trueYaw + turn);
        Walked += metres;
        Turned += degrees;
        // What the tracker knows of its own error: the typical drift of what it walked and turned.
        positionSigma += (sensing.DriftPerMetre + yawSigma * MathF.PI / 180f) * metres;
        // The scale error grows with the turn; the random walk's steps add up in variance.
        yawSigma = MathF.Sqrt(yawSigma * yawSigma + sensing.YawWalk * sensing.YawWalk * degrees) + sensing.YawDriftPerDegree * degrees;
        return Estimate;
    }

    /// <summary>
    /// Sets the reported pose to <paramref name="correction"/> ∘ the current one (a turn about gravity
    /// and a shift: what a localization found), which is then as sure as the localization says.
    /// </summary>
    public void Reset(Pose correction, float byPositionSigma, float byYawSigma)
    {
        position = correction.TransformPoint(position);
        yaw += YawOf(correction);
        (positionSigma, yawSigma) = (byPositionSigma, byYawSigma);
    }

    /// <summary>
    /// Weighs a localization's correction against the tracker's own error: each of position and
    /// heading moves by the share its own uncertainty has of the two, and becomes surer. A
    /// correction more than four standard deviations of the two away is refused (false): the match
    /// went wrong.
    /// </summary>
    public bool Fuse(Pose correction, float byPositionSigma, float byYawSigma)
    {
        var target = correction.TransformPoint(position);
        var turn = YawOf(correction);
        var (p2, r2) = (positionSigma * positionSigma, byPositionSigma * byPositionSigma);
        var (y2, q2) = (yawSigma * yawSigma, byYawSigma * byYawSigma);
        if (Vector3.DistanceSquared(target, position) > 16 * (p2 + r2) || turn * turn > 16 * (y2 + q2)) return false;
        var kp = p2 + r2 > 0 ? p2 / (p2 + r2) : 0;
        var ky = y2 + q2 > 0 ? y2 / (y2 + q2) : 0;
        position += (target - position) * kp;
        yaw += turn * ky;
        positionSigma = MathF.Sqrt(p2 * (1 - kp));
        yawSigma = MathF.Sqrt(y2 * (1 - ky));
        return true;
    }

    private static float YawOf(Pose correction)
    {
        var forward = Vector3.Transform(-Vector3.UnitZ, correction.Rotation);
        return MathF.Atan2(-forward.X, -forward.Z) * 180f / MathF.PI;
    }

    private Vector3 RandomDirection()
    {
        while (true)
        {
            var v = new Vector3(Gaussian.Next(random), Gaussian.Next(random), Gaussian.Next(random));
            if (v.LengthSquared() > 1e-6f) return Vector3.Normalize(v);
        }
    }
}
