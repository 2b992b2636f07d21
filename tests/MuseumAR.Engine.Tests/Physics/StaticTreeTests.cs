/*
 * Checks when the world rebuilds its tree of static colliders, by comparing StaticTreeBuilds
 * before and after a change. Props sets up many boxes under one parent; the tests run two frames,
 * take the count as a baseline, then move things or add them. Ray casts confirm that the tree
 * still finds the right colliders.
 */
using System.Numerics;
using MuseumAR.Engine.Physics;
using static MuseumAR.Engine.Tests.Physics.PhysicsScene;

namespace MuseumAR.Engine.Tests.Physics;

public class StaticTreeTests
{
    /// <summary>Many static boxes under one parent, as props stand under a map's controller.</summary>
    private static (PhysicsScene Scene, MuseumAR.Engine.Core.SceneObject Parent, List<BoxCollider> Props) Props(int count)
    {
        var scene = new PhysicsScene();
        var parent = scene.Place("MapController", new Vector3(1, 0, -2), Degrees(Vector3.UnitY, 30));
        var props = new List<BoxCollider>();
        for (var i = 0; i < count; i++)
        {
            var box = scene.Box(Vector3.Zero, new Vector3(0.5f));
            box.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
            // Rows of ten, one metre apart in the parent's space: prop 37 is at (7, 0, 3). Prop 0
            // sits on the parent's own position, where the ray casts aim.
            box.Transform.LocalPosition = new Vector3(i % 10, 0, i / 10);
            props.Add(box);
        }
        return (scene, parent, props);
    }

    [Fact]
    public void Statics_re_posed_where_they_already_are_keep_the_tree_and_a_real_move_rebuilds_it_once()
    {
        var (scene, parent, props) = Props(100);
        using var owner = scene;
        scene.Frames(2);
        var builds = scene.World.StaticTreeBuilds;

        for (var i = 0; i < 30; i++)
        {
            // What a tracker does every frame: the same pose again, for the parent and for a prop.
            parent.Transform.SetPositionAndRotation(parent.Transform.Position, parent.Transform.Rotation);
            props[7].Transform.LocalPosition = props[7].Transform.LocalPosition;
            scene.Frames(1);
            // Casting in each round also shows that a query does not cause a rebuild.
            Assert.True(scene.World.Raycast(new Ray(new Vector3(1, 5, -2), -Vector3.UnitY), out _));
        }
        Assert.Equal(builds, scene.World.StaticTreeBuilds);

        // One move shifts all 100 boxes, yet the count may rise by one only, not once per box or
        // per frame.
        parent.Transform.Position += new Vector3(0, 0.5f, 0);
        scene.Frames(3);
        Assert.Equal(builds + 1, scene.World.StaticTreeBuilds);
        Assert.True(scene.World.Raycast(new Ray(new Vector3(1, 5, -2), -Vector3.UnitY), out var hit));
        // The top is at 0.5 + 0.25 = 0.75, so a ray from y = 5 travels 4.25 m.
        Assert.Equal(5 - 0.75f, hit.Distance, 4); // the first prop's top, half a metre higher
    }

    [Fact]
    public void Balls_coming_and_going_keep_the_tree_of_static_colliders_and_a_new_static_one_joins_it()
    {
        var (scene, _, _) = Props(100);
        using var owner = scene;
        scene.MeshAt(Grid(20, 20), new Vector3(0, -1, 0));
        scene.Frames(2);
        var builds = scene.World.StaticTreeBuilds;

        // The ball's arrival, its motion and its removal must all leave the static tree alone.
        var ball = scene.Ball(new Vector3(3, 2, -1), 0.1f);
        scene.Frames(30);
        scene.Runtime.Destroy(ball.SceneObject);
        scene.Frames(2);
        Assert.Equal(builds, scene.World.StaticTreeBuilds);

        var wall = scene.Box(new Vector3(0, 0, 5), new Vector3(10, 2, 0.1f));
        scene.Frames(1);
        Assert.Equal(builds + 1, scene.World.StaticTreeBuilds);
        // Comes from beyond the wall, so the wall is found only if it joined the tree.
        Assert.True(scene.World.Raycast(new Ray(new Vector3(0, 0, 8), -Vector3.UnitZ), out var hit));
        Assert.Same(wall, hit.Collider);
    }
}
