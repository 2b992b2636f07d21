using System.Numerics;
using MuseumAR.ArSdk.Session;
using MuseumAR.Vision.Features;
using MuseumAR.Vision.Geometry;
using MuseumAR.Vision.Numerics;

namespace MuseumAR.ArSdk.Vision;

/// <summary>
/// Motion tracking from the camera image and the inertial sensor, as a phone's visual-inertial
/// odometry does it, in the session's frame (gravity along −Y, the start's heading along −Z; camera
/// poses in the vision axes: x right, y down, z forward). Each frame:
/// <list type="number">
/// <item>the gyroscope's turn (less the bias estimated so far) and the accelerometer's force
/// (turned into the session, less gravity) predict the pose and the velocity;</item>
/// <item>the points triangulated so far (<see cref="Landmarks"/>) are looked for where the
/// prediction puts them in the image, by descriptor in a small window;</item>
/// <item>the pose is refined on the points found (Gauss–Newton with Huber's weights, held near the
/// gyroscope's turn), outliers dropped and refined again; the position is then weighed against the
/// prediction (a Kalman filter of position and velocity), the rotation's difference from the
/// prediction corrects the gyroscope's bias;</item>
/// <item>corners not on a point are followed from the last frame (patch by patch, coarse to fine,
/// from where the camera's turn alone would put them), their rays placed by the inertial chain (the
/// gyroscope's turns and the predicted steps, never pulled by the camera), and once the rays cross at
/// <see cref="VisionSensing.MinParallaxDegrees"/> they are triangulated into new points, brought into
/// the session's frame by the poses tracking estimated, so its drift goes into them;</item>
/// <item>when the corners followed have not moved but for the turn, the device stands: its velocity
/// is zero (a zero-velocity update), the gyroscope's reading is its bias, and the accelerometer's
/// force gives the tilt; walking steadily, the tilt is pulled toward gravity too, and what it keeps
/// needing corrects the gyroscope's bias about the horizontal axes.</item>
/// </list>
/// Tracking is limited when too few points are seen and too few corners followed (a plain wall
/// close up, a dark corner, a turn fast enough to smear the picture); the pose then runs on the
/// inertial sensor alone, and after a second of that the device is taken to stand still. Drift is
/// what this leaves: nothing here knows where the device truly is.
/// </summary>
internal sealed class VisualInertialOdometry
{
    private const double Gravity = 9.81;
    private static readonly Vec3 Up = new(0, 1, 0);

    private readonly VisionSensing sensing;
    private readonly PoseRefiner refiner = new();
    private readonly PatchTracker patches = new();
    private CornerTracks tracks = new();
    private CornerTracks followed = new();
    private CameraPose pose = CameraPose.Identity;
    private Vec3 velocity;
    private Vec3 gyroBias;
    private Vec3 accelBias;
    // The session-frame acceleration the integration is still off by (what the bias estimate leaves,
    // and gravity leaking through the tilt's error), estimated with the position and the velocity.
    private Vec3 drift;
    // Covariance of position, velocity and that acceleration along each axis (the same for the three).
    private double pp = 1e-8, pv, pa, vv = 1e-6, va, aa = 0.01 * 0.01;
    // The inertial chain: the gyroscope's turns and the predicted steps alone, never pulled by what
    // the camera measures. Corners are followed in it, so the rays of one corner are placed relative
    // to each other by the inertial sensor (metric, and blind to the points the camera matched),
    // and only the finished point is brought into the fused frame: a point's nearness or farness
    // then cannot feed back into the motion that places the next points.
    private Quat chainRotation = Quat.Identity;
    private Vec3 chainPosition;
    private long frame;
    private bool started;

    private int[] owner = new int[1024];
    private int[] ownerDistance = new int[1024];
    private bool[] taken = new bool[1024];
    private int[] matchKeypoint = new int[3072];
    private int[] matchLandmark = new int[3072];
    private Vec3[] matchWorld = new Vec3[3072];
    private Vector2[] matchPixel = new Vector2[3072];
    private float[] matchSigma = new float[3072];
    private float[] flow = new float[1024];
    private bool[] matchFollowed = new bool[2048];
    private float stillFlow = 1;
    private int stillFrames;
    // Frames of corners standing still, besides the turn, after which the device is taken to stand whatever velocity the inertial sensor gave it.
    private const int StillFramesOverVelocity = 60;
    private readonly Vector2[] followedAt = new Vector2[2048];
    private readonly int[] followedPoint = new int[2048];
    private readonly int[] near = new int[64];

    public VisualInertialOdometry(VisionSensing sensing) => this.sensing = sensing;

    /// <summary>The points tracking has triangulated (and those of a map it holds).</summary>
    public Landmarks Landmarks { get; } = new();

    /// <summary>The camera's estimated pose in the session's frame (vision axes).</summary>
    public CameraPose Pose => pose;

    /// <summary>The estimated velocity in the session's frame, metres per second.</summary>
    public Vec3 Velocity => velocity;

    /// <summary>How well the last frame was tracked.</summary>
    public MotionTrackingStatus Status { get; private set; } = MotionTrackingStatus.NotTracking;

    /// <summary>Points seen and kept as inliers in the last frame.</summary>
    public int TrackedPoints { get; private set; }

    /// <summary>Corners followed from the frame before into the last frame.</summary>
    public int FollowedCorners { get; private set; }

    /// <summary>True when the last frame found the device standing still (but for turning).</summary>
    public bool Standing { get; private set; }

    /// <summary>The gyroscope bias estimated so far, radians per second (camera axes).</summary>
    public Vec3 GyroBias => gyroBias;

    /// <summary>The frame counter: frames tracked since the start.</summary>
    public long Frame => frame;

    /// <summary>Standard deviation of the position as the tracker sees it (metres, each axis).</summary>
    public double PositionSigma => Math.Sqrt(pp);

    /// <summary>For each feature of the last frame, the point it was matched to, or −1.</summary>
    public ReadOnlySpan<int> PointOfFeature => owner.AsSpan(0, lastFeatureCount);

    private int lastFeatureCount;
    private FeatureGrid? currentGrid;

    /// <summary>
    /// Tracks one frame: the inertial sensor's reading over it and the features of its image (with
    /// their grid) through the camera model.
    /// </summary>
    public void Track(in InertialSample imu, FeatureSet features, FeatureGrid grid, PinholeCamera camera, PatchFrames? frames = null)
    {
        frame++;
        currentGrid = grid;
        var n = features.Count;
        Ensure(n);
        lastFeatureCount = n;
        if (!started)
        {
            Start(imu.SpecificForce);
            Status = MotionTrackingStatus.Limited;
            StartTracks(features, camera);
            return;
        }
        var dt = imu.Seconds;

        // 1. Prediction by the inertial sensor.
        var turn = (imu.Turn * Quat.FromSmall(-gyroBias * dt)).Normalized();
        var rotation = (pose.Rotation * turn).Normalized();
        var jolt = Math.Abs(imu.SpecificForce.X) >= sensing.AccelRange || Math.Abs(imu.SpecificForce.Y) >= sensing.AccelRange || Math.Abs(imu.SpecificForce.Z) >= sensing.AccelRange;
        var acceleration = jolt ? Vec3.Zero : rotation.Rotate(imu.SpecificForce - accelBias) - Up * Gravity - drift;
        var predictedVelocity = velocity + acceleration * dt;
        var predictedPosition = pose.Position + predictedVelocity * dt;
        Predict(dt);
        // A jolt beyond the accelerometer's range leaves the velocity unknown: the phone takes itself to have stopped.
        if (jolt) (velocity, predictedVelocity, predictedPosition, pp, vv, pv, va) = (Vec3.Zero, Vec3.Zero, pose.Position, pp + 1, 1, 0, 0);
        var toChain = (chainRotation * pose.Rotation.Conjugate).Normalized();
        chainPosition += toChain.Rotate(predictedPosition - pose.Position);
        chainRotation = (chainRotation * turn).Normalized();

        // 2. The points, where the prediction puts them.
        var radius = 8 + Math.Min(40, 300 * Math.Sqrt(pp));
        var matches = MatchLandmarks(rotation, predictedPosition, features, grid, camera, radius, frames);

        // 3. The pose on the points found.
        var refined = new CameraPose(rotation, predictedPosition);
        var inliers = 0;
        if (matches >= 6)
        {
            // The gyroscope's turn over one frame is better than the fit's; a tight prior keeps it.
            const double rotationSigma = 1e-4;
            var positionSigma = Math.Sqrt(pp) + 0.05;
            if (refiner.Refine(camera, matchWorld.AsSpan(0, matches), matchPixel.AsSpan(0, matches), matchSigma.AsSpan(0, matches), ref refined,
                    (rotation, rotationSigma), (predictedPosition, positionSigma)))
            {
                // Once more on the inliers alone.
                var kept = 0;
                var flags = refiner.InlierFlags;
                for (var m = 0; m < matches; m++)
                {
                    if (!flags[m]) { if (matchKeypoint[m] >= 0) owner[matchKeypoint[m]] = -1; continue; }
                    (matchWorld[kept], matchPixel[kept], matchSigma[kept], matchKeypoint[kept], matchLandmark[kept], matchFollowed[kept]) = (matchWorld[m], matchPixel[m], matchSigma[m], matchKeypoint[m], matchLandmark[m], matchFollowed[m]);
                    kept++;
                }
                matches = kept;
                if (kept >= 6 && refiner.Refine(camera, matchWorld.AsSpan(0, kept), matchPixel.AsSpan(0, kept), matchSigma.AsSpan(0, kept), ref refined,
                        (rotation, rotationSigma), (predictedPosition, positionSigma)))
                    inliers = refiner.InlierCount;
            }
        }
        if (inliers < 6)
        {
            for (var m = 0; m < matches; m++) if (matchKeypoint[m] >= 0) owner[matchKeypoint[m]] = -1;
            matches = 0;
        }
        TrackedPoints = inliers;

        // 4. What the frame says of the motion.
        Standing = false;
        var fitSigma = Math.Max(0.005, 3 * refiner.Sigma.Position);
        if (inliers >= sensing.MinTrackedPoints)
        {
            // The rotation's difference from the gyroscope's is the bias left.
            var residual = rotation.Conjugate * refined.Rotation;
            var sign = residual.W < 0 ? -2.0 : 2.0;
            var turnLeft = new Vec3(residual.X, residual.Y, residual.Z) * sign;
            // Only a well-seen frame says enough of the turn to correct the gyroscope.
            if (inliers >= 50) gyroBias -= turnLeft * (0.002 / dt);
            // The gyroscope is better than any one frame's fit over a frame; the fit corrects it over many.
            var share = Math.Min(1.0, inliers / 200.0);
            pose = new CameraPose((rotation * Quat.FromSmall(turnLeft * share)).Normalized(), predictedPosition);
            velocity = predictedVelocity;
            // Frame after frame the same points are seen: their errors do not average away, so the
            // fit's own deviation is taken a few times over.
            Update(refined.Position, fitSigma * fitSigma);
            Status = MotionTrackingStatus.Tracking;
        }
        else
        {
            pose = new CameraPose(rotation, predictedPosition);
            velocity = predictedVelocity;
        }
        UpdateLandmarks(matches, features, camera);
        FollowCorners(features, camera, predictedVelocity * dt, frames);

        if (inliers < sensing.MinTrackedPoints)
        {
            if (FollowedCorners >= sensing.MinFollowedCorners && (Standing || CountInView(camera) < sensing.MinTrackedPoints))
            {
                // No points to see yet (or none here): the turn is tracked by the corners alone.
                Status = MotionTrackingStatus.Tracking;
            }
            else
            {
                Status = MotionTrackingStatus.Limited;
            }
        }
        // Vision alone cannot tell standing from walking at a far wall (the corners hardly move
        // either way); the inertial sensor, which felt the start of a walk, says which. But the
        // velocity it integrates can itself be what drifted (gravity leaking through a tilt error
        // while turning): corners that stay put for a second besides the turn outweigh it, since a
        // walk at the speed it claims would have shown them moving by then.
        stillFrames = Standing ? stillFrames + 1 : 0;
        if (Standing && (velocity.Length < 0.1 || stillFrames >= StillFramesOverVelocity)) Stand(imu, dt);
        else Standing = false;
        if (!jolt) Level(imu);
        if (jolt) Status = MotionTrackingStatus.Limited;
    }

    /// <summary>Points of the local map in front of the camera and inside the image (for the status).</summary>
    private int CountInView(PinholeCamera camera)
    {
        var rt = pose.Rotation.Conjugate.ToMatrix();
        var seen = 0;
        var lm = Landmarks;
        for (var i = 0; i < lm.Count; i++)
        {
            var p = rt * (lm.Position[i] - pose.Position);
            if (p.Z < 0.1) continue;
            if (camera.Contains(camera.Project(p), 8) && ++seen >= sensing.MinTrackedPoints) break;
        }
        return seen;
    }

    // The tilt from the accelerometer at rest (its force points up in the camera's axes), the heading the session's own.
    private void Start(Vec3 force)
    {
        started = true;
        var up = force.Normalized();
        if (up.LengthSquared < 0.5) up = new Vec3(0, -1, 0);
        // Camera axes: up, and forward's part across it; session axes: +Y, and the forward's part across it along −Z.
        var a1 = up;
        var ez = new Vec3(0, 0, 1);
        var a2 = (ez - a1 * Vec3.Dot(ez, a1)).Normalized();
        if (a2.LengthSquared < 0.5) a2 = new Vec3(1, 0, 0);
        var a3 = Vec3.Cross(a1, a2);
        var b1 = Up;
        var b2 = new Vec3(0, 0, -1);
        var b3 = Vec3.Cross(b1, b2);
        var r = Mat3.FromColumns(b1, b2, b3) * Mat3.FromRows(a1, a2, a3);
        pose = new CameraPose(Quat.FromMatrix(r), Vec3.Zero);
        velocity = Vec3.Zero;
        (chainRotation, chainPosition) = (pose.Rotation, pose.Position);
    }

    // Walking steadily, as at rest, the accelerometer feels gravity alone: the tilt is pulled toward
    // it (a complementary filter), so the gyroscope's bias cannot tip the pose over time, and tipped,
    // leak gravity into the motion. Not while accelerating, nor turning fast. The loop has an
    // integral part: what the tilt keeps needing is the gyroscope's bias about the horizontal axes,
    // which goes into the bias estimate (and so into the inertial chain the corners are followed in)
    // rather than being left to tip the pose between corrections. The image alone cannot say it:
    // its fit, held to the gyroscope's turn, explains a tipped view by a shifted camera.
    private void Level(in InertialSample imu)
    {
        var force = imu.SpecificForce - accelBias;
        if (Math.Abs(force.Length - Gravity) > 0.1) return;
        var t = imu.Turn;
        var rate = 2 * Math.Sqrt(t.X * t.X + t.Y * t.Y + t.Z * t.Z) / imu.Seconds;
        if (rate > 30 * Math.PI / 180) return;
        var predictedUp = pose.Rotation.Conjugate.Rotate(Up);
        var tilt = Vec3.Cross(force.Normalized(), predictedUp);
        pose = new CameraPose((pose.Rotation * Quat.FromSmall(tilt * LevelGain)).Normalized(), pose.Position);
        gyroBias -= tilt * (LevelBiasGain / imu.Seconds);
    }

    // The levelling loop's gains per frame of 60: proportional 0.04 and integral 4e-4 make a loop
    // critically damped at about 1.2 rad/s, so the bias about the horizontal axes is taken up within
    // a few seconds of steady walking; a brief acceleration that passes the gate pulls the tilt by
    // 4 % of what it seems to say a frame, and the bias by a hundredth of that.
    private const double LevelGain = 0.04, LevelBiasGain = 4e-4;

    // A zero-velocity update, the gyroscope's bias from its reading at rest, and the tilt pulled toward gravity.
    private void Stand(in InertialSample imu, double dt)
    {
        // Velocity known to be zero: no variance, nothing shared with position or the leftover acceleration.
        velocity = Vec3.Zero;
        (vv, pv, va) = (1e-8, 0, 0);
        var t = imu.Turn;
        var sign = t.W < 0 ? -2.0 : 2.0;
        var rate = new Vec3(t.X, t.Y, t.Z) * (sign / dt);
        // Only a device that does not turn either shows its gyroscope's bias and its tilt.
        if (rate.Length > 2 * Math.PI / 180) return;
        gyroBias += (rate - gyroBias) * 0.1;
        // At rest the accelerometer reads gravity and its bias: the tilt takes a little of the
        // difference, the bias the rest (the two cannot be told apart at rest).
        var predictedUp = pose.Rotation.Conjugate.Rotate(Up);
        var measuredUp = (imu.SpecificForce - accelBias).Normalized();
        if (Math.Abs(imu.SpecificForce.Length - Gravity) < 0.5)
        {
            var correction = Vec3.Cross(measuredUp, predictedUp) * 0.01;
            pose = new CameraPose((pose.Rotation * Quat.FromSmall(correction)).Normalized(), pose.Position);
            var expected = pose.Rotation.Conjugate.Rotate(Up * Gravity);
            accelBias += (imu.SpecificForce - expected - accelBias) * 0.05;
            drift *= 0.95;
        }
    }

    // The filter's prediction over dt: position integrates velocity, velocity the acceleration left
    // over (less it), white acceleration noise (the sensor's) and a slow walk of what is left over.
    private void Predict(double dt)
    {
        const double noise = 0.01 * 0.01, walk = 0.001 * 0.001;
        // F = [1 dt −dt²/2; 0 1 −dt; 0 0 1]
        var h = -dt * dt / 2;
        var npp = pp + 2 * dt * pv + 2 * h * pa + dt * dt * vv + 2 * dt * h * va + h * h * aa;
        var npv = pv - dt * pa + dt * vv - dt * dt * va + h * va - h * dt * aa;
        var npa = pa + dt * va + h * aa;
        var nvv = vv - 2 * dt * va + dt * dt * aa;
        var nva = va - dt * aa;
        (pp, pv, pa, vv, va) = (npp + noise * dt * dt * dt / 3, npv + noise * dt * dt / 2, npa, nvv + noise * dt, nva);
        aa += walk * dt;
    }

    private void Update(Vec3 measured, double r)
    {
        var s = pp + r;
        var (kp, kv, ka) = (pp / s, pv / s, pa / s);
        var innovation = measured - pose.Position;
        pose = new CameraPose(pose.Rotation, pose.Position + innovation * kp);
        velocity += innovation * (kv * VelocityShare);
        drift += innovation * ka;
        (pp, pv, pa, vv, va, aa) = (pp - kp * pp, pv - kp * pv, pa - kp * pa, vv - kv * pv, va - kv * pa, aa - ka * pa);
    }

    // The camera's measured positions are not independent from frame to frame (the same points are
    // seen again, with the same errors), so they are let move the velocity less than a filter that
    // took them for independent would: the velocity stays the inertial sensor's over a few seconds.
    private const double VelocityShare = 0.3;

    private int MatchLandmarks(Quat rotation, Vec3 position, FeatureSet features, FeatureGrid grid, PinholeCamera camera, double radius, PatchFrames? frames)
    {
        var followedCount = 0;
        var n = features.Count;
        owner.AsSpan(0, n).Fill(-1);
        ownerDistance.AsSpan(0, n).Fill(int.MaxValue);
        var rt = rotation.Conjugate.ToMatrix();
        var keys = features.Keypoints;
        var descriptors = features.Descriptors;
        var lm = Landmarks;
        var minParallax = sensing.MinParallaxDegrees * Math.PI / 180;
        var maxLevel = 0;
        foreach (var k in keys) maxLevel = Math.Max(maxLevel, k.Level);
        for (var i = 0; i < lm.Count; i++)
        {
            if (lm.Retired[i]) continue;
            var p = rt * (lm.Position[i] - position);
            if (p.Z < 0.1) continue;
            var px = camera.Project(p);
            if (!camera.Contains(px, 4)) continue;
            var d = p.Length;
            // Seen in the frame before: followed there by its patch, to a fraction of a pixel.
            if (frames is { HasBefore: true } && lm.LastSeen[i] == frame - 1 && followedCount < followedAt.Length
                && patches.Track(frames.FineBefore, frames.CoarseBefore, frames.Fine, frames.Coarse, frames.CoarseScale, lm.LastPixel[i], px, out var at)
                && Vector2.Distance(at, px) < radius + 20)
            {
                followedAt[followedCount] = at;
                followedPoint[followedCount++] = i;
                continue;
            }
            var scale = MuseumAR.Vision.Images.ImagePyramid.ScaleOf(lm.CreatedLevel[i]) * lm.CreatedDistance[i] / d;
            var level = (int)Math.Round(Math.Log(Math.Max(scale, 0.5)) / Math.Log(Math.Sqrt(2)));
            if (level > maxLevel + 1 || level < -1) continue;
            var found = grid.Near(px.X, px.Y, (float)(radius * Math.Sqrt(Math.Max(1, scale))), level - 1, level + 1, near);
            int best = -1, first = int.MaxValue, second = int.MaxValue;
            for (var c = 0; c < found; c++)
            {
                var h = Descriptor.Distance(lm.Latest[i], descriptors[near[c]]);
                if (h < first) (second, first, best) = (first, h, near[c]);
                else if (h < second) second = h;
            }
            if (best < 0 || first > 50 || (second != int.MaxValue && first >= sensing.MatchRatio * second)) continue;
            if (first >= ownerDistance[best]) continue;
            owner[best] = i;
            ownerDistance[best] = first;
        }
        var m = 0;
        for (var k = 0; k < n; k++)
        {
            var i = owner[k];
            if (i < 0) continue;
            var kp = keys[k];
            var s = MuseumAR.Vision.Images.ImagePyramid.ScaleOf(kp.Level) * sensing.CornerSigma;
            var d = (lm.Position[i] - position).Length;
            var spread = camera.Fx * lm.Error[i] / Math.Max(d, 0.1);
            matchKeypoint[m] = k;
            matchLandmark[m] = i;
            matchWorld[m] = lm.Position[i];
            matchPixel[m] = new Vector2(kp.X, kp.Y);
            matchSigma[m] = (float)Math.Sqrt(s * s + spread * spread);
            matchFollowed[m] = false;
            // A point just triangulated was made when its own noise put it past the parallax needed,
            // so it is likely too near (and its nearness would shrink the motion measured against
            // it, and so the next points, and so on): it is followed and refined, but weighs little
            // until the camera has moved on to twice the parallax it was made at.
            if (!lm.Fixed[i] && lm.Parallax(i) < 2 * minParallax) matchSigma[m] *= 10;
            m++;
        }
        // The points followed by their patches; a corner detected where one went is its.
        for (var f = 0; f < followedCount && m < matchKeypoint.Length; f++)
        {
            var i = followedPoint[f];
            var at = followedAt[f];
            var found = grid.Near(at.X, at.Y, 3, 0, 16, near);
            var claimed = -1;
            var closest = 1.5f * 1.5f;
            for (var c = 0; c < found; c++)
            {
                var k = near[c];
                var d2 = Vector2.DistanceSquared(new Vector2(keys[k].X, keys[k].Y), at);
                if (owner[k] >= 0 && owner[k] != i) continue;
                if (d2 < closest) (claimed, closest) = (k, d2);
                if (owner[k] < 0) owner[k] = FollowedOwner;
            }
            if (claimed >= 0) owner[claimed] = i;
            var d = (lm.Position[i] - position).Length;
            var spread = camera.Fx * lm.Error[i] / Math.Max(d, 0.1);
            matchKeypoint[m] = claimed;
            matchLandmark[m] = i;
            matchWorld[m] = lm.Position[i];
            matchPixel[m] = at;
            matchSigma[m] = (float)Math.Sqrt(sensing.CornerSigma * sensing.CornerSigma * 0.5 + spread * spread);
            matchFollowed[m] = true;
            if (!lm.Fixed[i] && lm.Parallax(i) < 2 * minParallax) matchSigma[m] *= 10;
            m++;
        }
        return m;
    }

    // A keypoint next to a point followed by its patch: neither a match of another point nor a new corner.
    private const int FollowedOwner = int.MinValue;

    // Matched points: their descriptor now, and a new ray once the camera has moved enough for it to
    // add something. The ray comes through the inertial chain and the point's own anchor (the chain's
    // place in the fused frame when the point was made), so a point is refined by the inertial
    // sensor's account of the camera's travel, never by poses that were themselves fitted to it.
    private void UpdateLandmarks(int matches, FeatureSet features, PinholeCamera camera)
    {
        var lm = Landmarks;
        var keys = features.Keypoints;
        var descriptors = features.Descriptors;
        for (var m = 0; m < matches; m++)
        {
            var i = matchLandmark[m];
            var k = matchKeypoint[m];
            lm.LastSeen[i] = frame;
            lm.LastPixel[i] = matchPixel[m];
            if (k >= 0) lm.Latest[i] = descriptors[k];
            var level = k >= 0 ? keys[k].Level : 0;
            if (lm.Fixed[i]) continue;
            if ((chainPosition - lm.LastRayOrigin[i]).LengthSquared < 0.02 * 0.02) continue;
            var anchor = lm.AnchorRotation[i];
            var c = anchor.Rotate(chainPosition) + lm.AnchorShift[i];
            var direction = anchor.Rotate(chainRotation.Rotate(camera.Bearing(matchPixel[m])));
            var d = (lm.Position[i] - c).Length;
            var across = sensing.CornerSigma * MuseumAR.Vision.Images.ImagePyramid.ScaleOf(level) / camera.Fx * d;
            // A new ray far off the point (beyond its own error and the point's) says the corner is
            // not one place: the edge of something in front of something else, or a corner that
            // slid. Twice, and the point is given up.
            var off = Vec3.Cross((lm.Position[i] - c).Normalized(), direction).Length * d;
            if (off > 3 * Math.Sqrt(across * across + lm.Error[i] * lm.Error[i]))
            {
                if (++lm.Strikes[i] >= 2) lm.Retired[i] = true;
                continue;
            }
            lm.Rays[i].Add(c, direction, 1 / (across * across));
            lm.LastRayOrigin[i] = chainPosition;
            lm.Views[i]++;
            if (lm.Rays[i].Solve(out var point, out var error))
            {
                lm.Position[i] = point;
                lm.Error[i] = error;
            }
            if (k >= 0) lm.Keep(i, descriptors[k], (c - lm.Position[i]).Normalized(), (float)d);
        }
    }

    private void StartTracks(FeatureSet features, PinholeCamera camera)
    {
        tracks.Clear();
        var keys = features.Keypoints;
        var descriptors = features.Descriptors;
        for (var k = 0; k < features.Count; k++)
        {
            var dir = chainRotation.Rotate(camera.Bearing(new Vector2(keys[k].X, keys[k].Y)));
            tracks.Start(keys[k], descriptors[k], chainPosition, dir, AngleSigma(keys[k], camera));
        }
    }

    private Quat chainToFused = Quat.Identity;
    private Vec3 chainToFusedShift;

    private Vec3 ToFused(Vec3 chainPoint) => chainToFused.Rotate(chainPoint) + chainToFusedShift;

    private double AngleSigma(in Keypoint k, PinholeCamera camera) => sensing.CornerSigma * MuseumAR.Vision.Images.ImagePyramid.ScaleOf(k.Level) / camera.Fx;

    // Corners not on a point: followed from the frame before by their patches, started where a
    // corner is new, triangulated once their rays cross.
    private void FollowCorners(FeatureSet features, PinholeCamera camera, Vec3 step, PatchFrames? frames)
    {
        var n = features.Count;
        var keys = features.Keypoints;
        var descriptors = features.Descriptors;
        for (var k = 0; k < n; k++)
        {
            taken[k] = owner[k] != -1;
            if (owner[k] == FollowedOwner) owner[k] = -1;
        }
        var rt = chainRotation.Conjugate.ToMatrix();
        followed.Clear();
        var flows = 0;
        var parallaxes = 0;
        var c0 = chainPosition;
        // Chain to fused, as of this frame.
        chainToFused = (pose.Rotation * chainRotation.Conjugate).Normalized();
        chainToFusedShift = pose.Position - chainToFused.Rotate(chainPosition);
        var cosParallax = Math.Cos(sensing.MinParallaxDegrees * Math.PI / 180);
        if (frames is { HasBefore: true })
        {
            for (var j = 0; j < tracks.Count; j++)
            {
                var last = tracks.RayCount(j) - 1;
                var p = rt * tracks.Direction[j * CornerTracks.RaysKept + last];
                if (p.Z < 0.05) continue;
                // Where the turn puts it, moved on as the camera's travel moved it the frame before.
                var turned = camera.Project(p);
                var guess = turned + new Vector2(tracks.FlowX[j], tracks.FlowY[j]);
                if (!camera.Contains(guess, 6)) continue;
                if (!patches.Track(frames.FineBefore, frames.CoarseBefore, frames.Fine, frames.Coarse, frames.CoarseScale,
                        new Vector2(tracks.X[j], tracks.Y[j]), guess, out var at)) continue;
                // A corner detected where the patch went lends the track its fresh look; the corners
                // around it are the track's, not new ones.
                var found = currentGrid!.Near(at.X, at.Y, 4, 0, 16, near);
                var descriptor = tracks.Descriptor[j];
                var level = tracks.Level[j];
                var claimed = -1;
                var bestDistance = float.MaxValue;
                for (var c = 0; c < found; c++)
                {
                    var k = near[c];
                    var d = Vector2.DistanceSquared(new Vector2(keys[k].X, keys[k].Y), at);
                    if (!taken[k] && d < 1.5f * 1.5f && d < bestDistance) (claimed, bestDistance) = (k, d);
                    taken[k] = true;
                }
                if (claimed >= 0) (descriptor, level) = (descriptors[claimed], keys[claimed].Level);
                var kp = new Keypoint(at.X, at.Y, level, 0, 0);
                var dir = chainRotation.Rotate(camera.Bearing(at));
                var sigma = AngleSigma(kp, camera);
                var t = followed.Continue(tracks, j, kp, descriptor, c0, dir, sigma);
                followed.FlowX[t] = at.X - turned.X;
                followed.FlowY[t] = at.Y - turned.Y;
                flows++;
                // How far the corner moved in this frame beyond what the turn explains.
                flow[parallaxes++] = Vector2.Distance(at, turned);
                if (Vec3.Dot(followed.Direction[t * CornerTracks.RaysKept], dir) > cosParallax) continue;
                if (!Triangulate(t, camera, kp, descriptor, out var point, out var rays, out var error)) continue;
                var i = Landmarks.Add(point, rays, error, descriptor, pose.Position, ToFused(followed.Origin[t * CornerTracks.RaysKept]), level, false, frame);
                // Its later rays come through the inertial chain as it stood now: they refine the point
                // in the frame it was made in, untouched by what the camera matched since.
                (Landmarks.AnchorRotation[i], Landmarks.AnchorShift[i]) = (chainToFused, chainToFusedShift);
                Landmarks.LastRayOrigin[i] = chainPosition;
                Landmarks.LastPixel[i] = at;
                if (claimed >= 0) owner[claimed] = i;
                followed.Count--; // the corner is a point now, not a track
            }
        }
        // New corners start tracks, as many as the frame has room for.
        for (var k = 0; k < n && followed.Count < sensing.MaxFeatures; k++)
        {
            if (taken[k]) continue;
            var kp = keys[k];
            followed.Start(kp, descriptors[k], c0, chainRotation.Rotate(camera.Bearing(new Vector2(kp.X, kp.Y))), AngleSigma(kp, camera));
        }
        FollowedCorners = flows;
        // Standing: frame after frame the corners move by no more than the turn explains (the
        // median of their leftover shifts, smoothed over a few frames, under a tenth of a pixel).
        if (parallaxes >= 20)
        {
            Array.Sort(flow, 0, parallaxes);
            stillFlow += (flow[parallaxes / 2] - stillFlow) * 0.2f;
            Standing = stillFlow < 0.12f;
        }
        else stillFlow = 1;
        (tracks, followed) = (followed, tracks);
    }

    // The rays of track t, each weighed by its error across at the distance the unweighed rays give.
    private bool Triangulate(int t, PinholeCamera camera, in Keypoint k, in Descriptor d, out Vec3 point, out RaySum rays, out double error)
    {
        rays = default;
        error = double.PositiveInfinity;
        var count = followed.RayCount(t);
        var plain = new RaySum();
        for (var r = 0; r < count; r++) plain.Add(ToFused(followed.Origin[t * CornerTracks.RaysKept + r]), chainToFused.Rotate(followed.Direction[t * CornerTracks.RaysKept + r]), 1);
        if (!plain.Solve(out point, out _)) return false;
        for (var r = 0; r < count; r++)
        {
            var o = ToFused(followed.Origin[t * CornerTracks.RaysKept + r]);
            var dir = chainToFused.Rotate(followed.Direction[t * CornerTracks.RaysKept + r]);
            var along = Vec3.Dot(point - o, dir);
            if (along < 0.1) return false; // behind a camera that saw it
            var across = followed.Sigma[t * CornerTracks.RaysKept + r] * along;
            rays.Add(o, dir, 1 / (across * across));
        }
        if (!rays.Solve(out point, out error)) return false;
        var distance = (point - pose.Position).Length;
        if (distance > 30 || error > 0.2 * distance) return false;
        // Every ray must pass the point within its error: a track that slid along an edge from one
        // corner to the next does not, and would put the point at a wrong distance.
        for (var r = 0; r < count; r++)
        {
            var o = ToFused(followed.Origin[t * CornerTracks.RaysKept + r]);
            var dir = chainToFused.Rotate(followed.Direction[t * CornerTracks.RaysKept + r]);
            var to = (point - o).Normalized();
            var off = Vec3.Cross(to, dir).Length;
            if (off > 3 * followed.Sigma[t * CornerTracks.RaysKept + r]) return false;
        }
        // Where the point lands now must be where the corner is.
        var p = pose.ToCamera(point);
        if (p.Z < 0.1) return false;
        var seen = camera.Project(p);
        var s = MuseumAR.Vision.Images.ImagePyramid.ScaleOf(k.Level) * sensing.CornerSigma;
        return Vector2.Distance(seen, new Vector2(k.X, k.Y)) < 3 * s;
    }

    private void Ensure(int n)
    {
        if (owner.Length >= n) return;
        var size = Math.Max(n, owner.Length * 2);
        owner = new int[size];
        ownerDistance = new int[size];
        taken = new bool[size];
        matchKeypoint = new int[size + 2048];
        matchLandmark = new int[size + 2048];
        matchWorld = new Vec3[size + 2048];
        matchPixel = new Vector2[size + 2048];
        matchSigma = new float[size + 2048];
        matchFollowed = new bool[size + 2048];
        flow = new float[size];
    }
}
