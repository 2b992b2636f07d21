using System.Numerics;
using MuseumAR.ArSdk.Device;
using MuseumAR.ArSdk.ImageTracking;
using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.Targets;
using MuseumAR.ArSdk.World;
using MuseumAR.Engine.Core;
using MuseumAR.Engine.Rendering;
using MuseumAR.Engine.Rendering.Software;
using MuseumAR.Vision.Features;
using MuseumAR.Vision.Images;
using MuseumAR.Vision.Numerics;
using ObjectModel = MuseumAR.Vision.Targets.ObjectTarget;

namespace MuseumAR.ArSdk.ObjectTracking;

/// <summary>
/// Learns an object target from its model, as a scanning app learns an object by walking round it:
/// the model alone is drawn by the engine's software renderer from a ring of views at two heights,
/// looking at its middle from a little over twice its size away, and every feature found on it is
/// placed on the model through the depth of the drawn pixel (a feature on its outline, where the
/// depth jumps to the background, is left out: the background there is not the object's).
/// </summary>
internal static class ObjectModelLearner
{
    /// <summary>Views around the object at each height.</summary>
    public const int Azimuths = 12;

    /// <summary>How far the views look down on the object, in degrees.</summary>
    public static readonly float[] Elevations = { 12f, 38f };

    private const float FieldOfView = 60f;

    public static ObjectModel Learn(HallSense sdk, HallObject exhibit)
    {
        var meshes = Meshes(sdk.WorldView, exhibit.Surface.Name);
        var textures = TextureStore.Of(sdk.Runtime);
        var drawer = new MeshDrawer();
        var target = new RasterTarget(new PixelBuffer(FrameImage.Width, FrameImage.Height));
        var grey = new GreyImage(FrameImage.Width, FrameImage.Height);
        var extractor = new FeatureExtractor(SessionTargets.MaxFeatures, SessionTargets.PyramidLevels, SessionTargets.CornerThreshold);
        var features = new FeatureSet(SessionTargets.MaxFeatures);
        var parameters = FrameImage.ParametersFor(FieldOfView);
        var builder = new ObjectModel.Builder(exhibit.Name);
        var size = exhibit.Size;
        var middle = exhibit.Pose.TransformPoint(new Vector3(0, size.Y / 2, 0));
        var distance = Math.Clamp(2.5f * MathF.Max(size.X, MathF.Max(size.Y, size.Z)), 0.9f, 4f);
        var toObject = Quaternion.Conjugate(exhibit.Pose.Rotation);
        var viewNumber = 0;
        foreach (var elevation in Elevations)
            for (var a = 0; a < Azimuths; a++, viewNumber++)
            {
                var azimuth = a * 2 * MathF.PI / Azimuths;
                var e = elevation * MathF.PI / 180f;
                var outward = exhibit.Pose.TransformDirection(new Vector3(MathF.Sin(azimuth) * MathF.Cos(e), MathF.Sin(e), MathF.Cos(azimuth) * MathF.Cos(e)));
                var eye = middle + outward * distance;
                var (yaw, pitch) = ViewPose.AnglesOf(-outward);
                var rotation = HallDevice.Rotation(yaw, pitch);
                var view = CameraProjection.FromPose(eye, rotation, FieldOfView, 0.05f, 50f, FrameImage.Width, FrameImage.Height);
                textures.BeginPass();
                target.Clear(PixelBuffer.Pack(new Color(0.5f, 0.5f, 0.5f, 1)));
                foreach (var (mesh, renderer, placement) in meshes)
                {
                    var style = new RasterMaterial
                    {
                        Texture = renderer.Texture?.CurrentTexture is { } t ? textures.Get(t) : null,
                        Tint = renderer.Color, WriteDepth = true, DoubleSided = renderer.DoubleSided,
                    };
                    drawer.Draw(target, view, placement, mesh, mesh.Uvs, style, renderer.Lit ? Math.Clamp(renderer.Light, 0f, 1f) : -1f, wireframe: false);
                }
                target.Resolve();
                ToGrey(target.Picture, grey);
                extractor.Extract(grey, features);
                var keys = features.Keypoints;
                var descriptors = features.Descriptors;
                for (var i = 0; i < features.Count; i++)
                {
                    if (DepthAt(target, keys[i].X, keys[i].Y) is not { } depth) continue;
                    // The pixel's ray in the camera's axes (z = −1), out to the drawn depth.
                    var inCamera = parameters.ImageToCameraDirection(new Vector2(keys[i].X + 0.5f, keys[i].Y + 0.5f)) * depth;
                    var onModel = eye + Vector3.Transform(inCamera, rotation);
                    var local = exhibit.Pose.InverseTransformPoint(onModel);
                    var toward = Vector3.Normalize(Vector3.Transform(eye - onModel, toObject));
                    builder.Add(Vec3.From(local), Vec3.From(toward), descriptors[i], viewNumber);
                }
            }
        return builder.Build();
    }

    /// <summary>The object's triangles in its own frame, as a mesh to outline it with.</summary>
    public static Mesh Model(Hall hall, HallObject exhibit)
    {
        var s = exhibit.Surface;
        var vertices = new Vector3[s.TriangleCount * 3];
        var indices = new int[vertices.Length];
        for (var k = 0; k < s.TriangleCount; k++)
        {
            hall.WriteCorners(s.FirstTriangle + k, vertices, indices, k);
            for (var c = 0; c < 3; c++) vertices[3 * k + c] = exhibit.Pose.InverseTransformPoint(vertices[3 * k + c]);
        }
        return new Mesh("Model " + exhibit.Name, vertices, indices);
    }

    // The view depth of what the pixel under a keypoint shows, when it and its neighbours show the
    // object at about one depth (not the background, not across an edge of the outline).
    private static float? DepthAt(RasterTarget target, float x, float y)
    {
        var px = (int)MathF.Round(x);
        var row = target.Height - 1 - (int)MathF.Round(y);
        if (px < 1 || row < 1 || px >= target.Width - 1 || row >= target.Height - 1) return null;
        var centre = target.Depth[row * target.Stride + px];
        if (!(centre > 0)) return null;
        var z = 1 / centre;
        for (var dy = -1; dy <= 1; dy++)
            for (var dx = -1; dx <= 1; dx++)
            {
                var d = target.Depth[(row + dy) * target.Stride + px + dx];
                if (!(d > 0) || MathF.Abs(1 / d - z) > 0.02f) return null;
            }
        return z;
    }

    private static void ToGrey(PixelBuffer picture, GreyImage grey)
    {
        for (var y = 0; y < picture.Height; y++)
        {
            var from = picture.Row(picture.Height - 1 - y);
            var to = grey.Row(y);
            for (var x = 0; x < picture.Width; x++)
            {
                var p = from[x];
                to[x] = (byte)(((p & 0xFF) * 77 + ((p >> 8) & 0xFF) * 150 + ((p >> 16) & 0xFF) * 29 + 128) >> 8);
            }
        }
    }

    // The drawing parts of the hall's object of a name (it, or its blocks), placed in the hall's frame.
    private static List<(Mesh Mesh, MeshRenderer Renderer, Affine Placement)> Meshes(SceneObject world, string name)
    {
        var found = new List<(Mesh, MeshRenderer, Affine)>();
        var root = world.Transform;
        for (var i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.SceneObject.Name == name) Collect(child, Affine.FromTrs(child.LocalPosition, child.LocalRotation, child.LocalScale), found);
        }
        if (found.Count == 0) throw new InvalidOperationException($"the hall's view has no object '{name}' to learn the object target from");
        return found;
    }

    private static void Collect(Transform t, in Affine placement, List<(Mesh, MeshRenderer, Affine)> into)
    {
        var obj = t.SceneObject;
        if (obj.GetComponent<MeshFilter>()?.Mesh is { } mesh && obj.GetComponent<MeshRenderer>() is { } renderer) into.Add((mesh, renderer, placement));
        for (var i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            Collect(c, placement.Then(Affine.FromTrs(c.LocalPosition, c.LocalRotation, c.LocalScale)), into);
        }
    }
}
