/*
 * Checks the dense mesh that the AR session builds of the simulated hall, by running a few seconds
 * until blocks exist and then using them: one test casts a physics ray at a wall, the other
 * changes colour and visibility on the builder and looks for the change on the blocks.
 */
using System.Numerics;
using MuseumAR.ArSdk.Dense;
using MuseumAR.Engine.Physics;
using MuseumAR.Engine.Rendering;

namespace MuseumAR.ArSdk.Tests.Dense;

public class DenseMeshTests
{
    [Fact]
    public void A_ray_cast_through_the_screen_centre_hits_the_dense_mesh_on_the_wall_in_front()
    {
        using var f = new HallFixture();
        f.Look(new Vector3(-5, 1.5f, -1.5f), 0); // 3 m from the north wall, nothing in between
        var (session, _) = f.StartSession();
        var dense = session.SceneObject.AddComponent<DenseMeshBuilder>();
        f.Host.RunSeconds(3);
        Assert.NotEmpty(dense.MeshBlocks);
        var ray = f.Camera.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        Assert.True(f.Runtime.Physics.Raycast(ray, out var hit));
        Assert.Equal(3f, hit.Distance, 0.02f);
        // The hit is in the session's world space; converted to the hall's, the wall lies at -1.5
        // - 3 = -4.5.
        var onWall = session.WorldToHall(hit.Point);
        Assert.Equal(-4.5f, onWall.Z, 0.01f);
    }

    [Fact]
    public void Colour_and_rendering_switch_every_block()
    {
        using var f = new HallFixture();
        var (session, _) = f.StartSession();
        var dense = session.SceneObject.AddComponent<DenseMeshBuilder>();
        f.Host.RunSeconds(3);
        Assert.NotEmpty(dense.MeshBlocks);
        dense.MeshColor = Color.Clear;
        dense.RenderMesh = false;
        // Hiding the mesh must leave its colliders in place, so that rays can still hit what is
        // not drawn.
        Assert.All(dense.MeshBlocks, b => { Assert.Equal(Color.Clear, b.Renderer.Color); Assert.False(b.Renderer.Enabled); Assert.NotNull(b.SceneObject.GetComponent<MeshCollider>()); });
        Assert.Equal(Color.Clear, dense.MeshColor);
    }
}
