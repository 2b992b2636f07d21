using System.Numerics;
using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.World;
using MuseumAR.Vision.Geometry;
using MuseumAR.Vision.Numerics;

namespace MuseumAR.ArSdk.CloudRecognition;

/// <summary>
/// Where a recognised picture hangs, from the homography that puts it in the camera image: with its
/// size in metres and the image's pinhole model, the homography of the picture's plane is
/// decomposed into the camera's pose relative to the picture (<see cref="PlanarPose"/>), and that
/// pose, turned into the engine's camera axes, is composed with where the camera was when the frame
/// was taken.
/// </summary>
public static class TargetPose
{
    // The rigid pose that puts a grid of the picture's points where the homography does, in the least
    // squares: the homography's own decomposition makes its two columns orthonormal, which spreads
    // its error into the tilt; fitting the pose to where the picture lands does not.
    private static void Refine(Homography metric, PinholeCamera camera, float width, float height, ref CameraPose pose)
    {
        const int Side = 5;
        Span<Vec3> world = stackalloc Vec3[Side * Side];
        Span<Vector2> pixels = stackalloc Vector2[Side * Side];
        Span<float> sigmas = stackalloc float[Side * Side];
        var n = 0;
        for (var i = 0; i < Side; i++)
            for (var j = 0; j < Side; j++)
            {
                var p = new Vector2(((float)i / (Side - 1) - 0.5f) * width, ((float)j / (Side - 1) - 0.5f) * height);
                if (!metric.TryMap(p, out var pixel)) return;
                world[n] = new Vec3(p.X, p.Y, 0);
                pixels[n] = pixel;
                sigmas[n++] = 1;
            }
        var refined = pose;
        if (new PoseRefiner().Refine(camera, world[..n], pixels[..n], sigmas[..n], ref refined)) pose = refined;
    }

    /// <summary>
    /// The picture's pose in the scene (centre; x right, y up, z out of the picture), or null for a
    /// homography that no camera could have seen the picture through.
    /// </summary>
    public static Pose? InScene(double[] pictureToImage, float width, float height, CameraParameters camera, Pose cameraInScene)
    {
        if (pictureToImage.Length != 9 || !(width > 0) || !(height > 0)) return null;
        var h = pictureToImage;
        // The picture's plane in metres, centred, y up: u = X / W + ½, v = ½ − Y / H.
        var a = new Mat3(1.0 / width, 0, 0.5, 0, -1.0 / height, 0.5, 0, 0, 1);
        var metric = new Mat3(h[0], h[1], h[2], h[3], h[4], h[5], h[6], h[7], h[8]) * a;
        var pinhole = new PinholeCamera(camera.FocalLength.X, camera.FocalLength.Y, camera.PrincipalPoint.X, camera.PrincipalPoint.Y, camera.Width, camera.Height);
        if (!PlanarPose.FromHomography(new Homography(metric), pinhole, out var cameraInPicture)) return null;
        Refine(new Homography(metric), pinhole, width, height, ref cameraInPicture);
        // The picture in the vision camera's axes (x right, y down, z forward), then in the engine's (y up, looking along −z).
        var pictureInVision = cameraInPicture.Rotation.Conjugate.ToMatrix();
        var centre = pictureInVision * (-cameraInPicture.Position);
        var flip = new Mat3(1, 0, 0, 0, -1, 0, 0, 0, -1);
        var rotation = Quat.FromMatrix(flip * pictureInVision).ToQuaternion();
        var position = new Vector3((float)centre.X, -(float)centre.Y, -(float)centre.Z);
        if (!float.IsFinite(position.X + position.Y + position.Z) || position.Z >= 0) return null;
        return cameraInScene.Compose(new Pose(position, Quaternion.Normalize(rotation)));
    }
}
