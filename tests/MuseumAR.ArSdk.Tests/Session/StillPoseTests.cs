using System.Numerics;
using MuseumAR.ArSdk.Dense;
using MuseumAR.ArSdk.ImageTracking;
using MuseumAR.ArSdk.Session;
using MuseumAR.ArSdk.SparseMap;
using MuseumAR.Engine.Core;

namespace MuseumAR.ArSdk.Tests.Session;

/// <summary>
/// The session poses the camera, the world root, the hall's view, the dense mesh, map controllers
/// and image targets every frame; while the device stands still none of those poses changes, so
/// nothing below them (props, colliders) counts as moved.
/// </summary>
public class StillPoseTests
{
    public static TheoryData<CenterMode> Modes => new() { CenterMode.WorldRoot, CenterMode.Camera, CenterMode.FirstTarget, CenterMode.SpecificTarget };

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_still_device_leaves_every_pose_the_session_sets_untouched(CenterMode mode)
    {
        using var f = new HallFixture();
        var map = f.BuildAndHost("North", () =>
        {
            f.Look(new Vector3(-3, 1.6f, -2), 0);
            f.Host.RunSeconds(4);
        });

        f.Look(new Vector3(-3, 1.6f, -2), 0); // facing P1, 2.5 m away, over the map's points
        var (session, worker) = f.StartSession(LocalizationMode.KeepUpdate);
        session.CenterMode = mode;
        var dense = session.SceneObject.AddComponent<DenseMeshBuilder>();
        var target = f.Runtime.CreateObject("ImageTarget").AddComponent<ImageTargetController>();
        target.TargetName = "P1";
        session.CenterTarget = target;
        var controller = f.Manager(worker, map);
        var prop = f.Runtime.CreateObject("Prop");
        prop.Transform.SetParent(controller.Transform, false);
        worker.Localizer.StartLocalization();
        Assert.True(f.Host.RunUntil(() => worker.LocalizedMap == controller && target.IsTracked, 600), "the map localized and the painting was found");
        f.Host.RunSeconds(2); // the mesh is made of what the device sees from here

        var watched = new List<Transform> { f.Camera.Transform, session.WorldRoot!.Transform, f.Sdk.WorldView.Transform, controller.Transform, prop.Transform, target.Transform };
        watched.AddRange(dense.MeshBlocks.Select(b => b.SceneObject.Transform));
        var versions = watched.Select(t => t.Version).ToArray();
        var poses = watched.Select(t => (t.Position, t.Rotation)).ToArray();
        f.Host.RunSeconds(1);

        for (var i = 0; i < watched.Count; i++)
        {
            Assert.True(versions[i] == watched[i].Version, $"{mode}: '{watched[i].SceneObject.Path}' was moved while the device stood still");
            Assert.Equal(poses[i], (watched[i].Position, watched[i].Rotation));
        }

        // And a step of the device does move what follows it (the camera, or in the camera mode the world).
        f.Look(new Vector3(-3.1f, 1.6f, -2), 0);
        f.Host.RunFrames(1);
        Assert.Contains(watched, t => t.Version != versions[watched.IndexOf(t)]);
    }
}
