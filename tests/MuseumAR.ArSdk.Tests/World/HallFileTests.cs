using System.Numerics;
using MuseumAR.ArSdk.World;
using MuseumAR.HallMaker;

namespace MuseumAR.ArSdk.Tests.World;

public class HallFileTests
{
    public static TheoryData<string> ShippedNames()
    {
        var data = new TheoryData<string>();
        foreach (var (name, _) in ShippedHalls.All) data.Add(name);
        return data;
    }

    private static HallModel ModelOf(string name) => ShippedHalls.All.Single(h => h.Name == name).Make();

    private static string Fixture(string file) => Path.Combine(AppContext.BaseDirectory, "World", "Fixtures", file);

    private static IEnumerable<(ModelNode Node, ModelNode? Parent)> Flatten(IEnumerable<ModelNode> nodes, ModelNode? parent = null)
    {
        foreach (var n in nodes)
        {
            yield return (n, parent);
            foreach (var c in Flatten(n.Children, n)) yield return c;
        }
    }

    [Theory]
    [MemberData(nameof(ShippedNames))]
    public void The_shipped_file_is_what_the_hall_maker_writes(string name)
    {
        var shipped = File.ReadAllBytes(Halls.Resolve(TestHalls.Assets, name));
        var made = GlbWriter.Write(ModelOf(name));
        Assert.True(shipped.AsSpan().SequenceEqual(made),
            $"assets/halls/{name}.glb is not what the hall maker writes now; run `dotnet run --project tools/MuseumAR.HallMaker` and commit the file");
    }

    [Fact]
    public void The_example_halls_are_what_the_hall_maker_writes_and_the_dark_corner_is_dark()
    {
        foreach (var (name, make) in ExampleHalls.All)
        {
            var path = Path.Combine(Path.GetDirectoryName(TestHalls.Assets)!, "examples", "halls", name + ".glb");
            Assert.True(File.ReadAllBytes(path).AsSpan().SequenceEqual(GlbWriter.Write(make())),
                $"examples/halls/{name}.glb is not what the hall maker writes now; run `dotnet run --project tools/MuseumAR.HallMaker` and commit the file");
        }
        var dark = HallFile.Load(Path.Combine(Path.GetDirectoryName(TestHalls.Assets)!, "examples", "halls", "hall-dark-p1.glb"));
        Assert.All(dark.Surfaces, s => Assert.Equal(s.Name is "P1" or "P1Frame" ? ExampleHalls.DarkLight : 1f, s.Light));
    }

    [Theory]
    [MemberData(nameof(ShippedNames))]
    public void A_shipped_hall_reads_back_as_its_maker_declared_it(string name)
    {
        var model = ModelOf(name);
        var hall = HallFile.Load(Halls.Resolve(TestHalls.Assets, name));
        var nodes = Flatten(model.Roots).ToList();

        var meshes = nodes.Where(n => n.Node.Positions.Count > 0 && n.Parent?.Kind != "route").Select(n => n.Node).ToList();
        Assert.Equal(meshes.Select(m => m.Name), hall.Surfaces.Select(s => s.Name));
        foreach (var (node, surface) in meshes.Zip(hall.Surfaces))
        {
            Assert.Equal(node.Kind == "painting" ? SurfaceKind.Picture : Enum.Parse<SurfaceKind>(node.Kind!, ignoreCase: true), surface.Kind);
            Assert.Equal(node.Positions.Count / 3, surface.TriangleCount);
            var pose = new Pose(node.Translation, node.Rotation);
            for (var k = 0; k < surface.TriangleCount; k++)
            {
                var t = surface.FirstTriangle + k;
                var declared = (pose.TransformPoint(node.Positions[3 * k]), pose.TransformPoint(node.Positions[3 * k + 1]), pose.TransformPoint(node.Positions[3 * k + 2]));
                // Surfaces written in the hall's frame come back to the bit; placed ones within rounding.
                if (pose == Pose.Identity) Assert.Equal(declared, (hall.A[t], hall.B[t], hall.C[t]));
                else Assert.True(Vector3.Distance(declared.Item1, hall.A[t]) < 1e-5f && Vector3.Distance(declared.Item3, hall.C[t]) < 1e-5f, $"{surface.Name} triangle {k}");
            }
            if (node.Kind != "painting" && node.Color.A > 0)
                Assert.True(MathF.Abs(node.Color.R - surface.Color.R) < 1e-4f && MathF.Abs(node.Color.B - surface.Color.B) < 1e-4f, $"{surface.Name} colour {surface.Color}");
        }

        var paintings = nodes.Where(n => n.Node.Kind == "painting").Select(n => n.Node).ToList();
        Assert.Equal(paintings.Select(p => p.Name), hall.Paintings.Select(p => p.Name));
        foreach (var node in paintings)
        {
            var p = hall.FindPainting(node.Name)!;
            Assert.Equal(new Pose(node.Translation, node.Rotation), p.Pose);
            Assert.Equal(node.Positions.Max(v => v.X) - node.Positions.Min(v => v.X), p.Width);
            Assert.Equal(node.Positions.Max(v => v.Y) - node.Positions.Min(v => v.Y), p.Height);
            Assert.Equal((node.Picture!.Width, node.Picture.Height), (p.Picture.Width, p.Picture.Height));
            Assert.True(node.Picture.Data.AsSpan().SequenceEqual(p.Picture.Data), $"the picture of {node.Name} differs from the one written");
        }

        // The one painting the maker names as the image-target scenes' target, in the words of their hint.
        var named = paintings.Single(p => p.Texts.Any(t => t.Name == "imageTarget"));
        Assert.Equal(named.Name, hall.ImageTarget!.Name);
        Assert.Equal(named.Texts.Single(t => t.Name == "imageTarget").Value, hall.ImageTarget.Description);

        var routes = nodes.Where(n => n.Node.Kind == "route").Select(n => n.Node).ToList();
        Assert.Contains(routes, r => r.Name == "scan");
        foreach (var route in routes)
        {
            var read = hall.FindRoute(route.Name)!;
            var declared = route.Children.Select(w => new Device.DeviceRoute.Keyframe(
                w.Numbers.Single(n => n.Name == "time").Value, w.Translation, w.Numbers.Single(n => n.Name == "yaw").Value, w.Numbers.Single(n => n.Name == "pitch").Value));
            Assert.Equal(declared, read.Keyframes);
        }

        var start = nodes.Single(n => n.Node.Kind == "start").Node;
        Assert.Equal(new ViewPose(start.Translation, start.Numbers.Single(n => n.Name == "yaw").Value, start.Numbers.Single(n => n.Name == "pitch").Value), hall.Start);
        Assert.True(hall.IsWalkable(hall.Start.Position));
    }

    [Theory]
    [MemberData(nameof(ShippedNames))]
    public void A_shipped_halls_scan_keeps_to_its_walkable_space_and_below_the_turn_rate_that_limits_tracking(string name)
    {
        var hall = TestHalls.Shipped(name);
        var scan = hall.FindRoute("scan")!;
        var (_, lastYaw, lastPitch) = scan.Sample(0);
        const float step = 0.1f;
        for (var t = 0f; t <= scan.Duration; t += step)
        {
            var (p, yaw, pitch) = scan.Sample(t);
            Assert.True(hall.IsWalkable(p), $"{name}: the scan at {t:0.0} s stands at {p}, outside the walkable space");
            var turn = (MathF.Abs(yaw - lastYaw) + MathF.Abs(pitch - lastPitch)) / step;
            Assert.True(turn < 200, $"{name}: the scan turns at {turn:0} degrees a second at {t:0.0} s");
            (lastYaw, lastPitch) = (yaw, pitch);
        }
    }

    [Theory]
    [MemberData(nameof(ShippedNames))]
    public void Every_shipped_painting_hangs_on_a_wall_and_faces_into_the_walkable_space_and_a_colouring_page_lies_on_a_desk(string name)
    {
        var hall = TestHalls.Shipped(name);
        foreach (var p in hall.Paintings)
        {
            if (p.IsColouringPage)
            {
                // A colouring page lies on its desk, read by a visitor standing before its bottom edge.
                var reader = p.Centre - p.Pose.TransformDirection(Vector3.UnitY) * 0.9f + Vector3.UnitY * 0.65f;
                Assert.True(hall.IsWalkable(reader), $"{name}: nobody can stand to read {p.Name} (at {reader})");
                Assert.True(hall.Raycast(p.Centre - p.Normal * 0.001f, -p.Normal, 0.1f, out var desk) && desk.Surface.Kind == SurfaceKind.Bench,
                    $"{name}: {p.Name} does not lie on a desk");
                continue;
            }
            // In front: where a visitor can stand; behind, right away: the wall it hangs on.
            Assert.True(hall.IsWalkable(p.Centre + p.Normal * 1.5f), $"{name}: {p.Name} faces {p.Normal}, away from the rooms");
            Assert.True(hall.Raycast(p.Centre - p.Normal * 0.005f, -p.Normal, 0.1f, out var hit) && hit.Surface.Kind == SurfaceKind.Wall,
                $"{name}: {p.Name} does not hang on a wall");
        }
    }

    [Fact]
    public void The_gallery_is_ten_times_the_halls_floor_with_rooms_paintings_plinths_and_benches_and_a_scan_of_about_three_minutes()
    {
        static float FloorArea(Hall h) => h.Surfaces.Where(s => s.Kind == SurfaceKind.Floor).Sum(s =>
            Enumerable.Range(s.FirstTriangle, s.TriangleCount).Sum(t => Vector3.Cross(h.B[t] - h.A[t], h.C[t] - h.A[t]).Length() / 2));
        var hall = TestHalls.BuiltIn;
        var gallery = TestHalls.Shipped("gallery");
        Assert.InRange(FloorArea(gallery) / FloorArea(hall), 9.5f, 10.5f);
        Assert.True(gallery.Paintings.Count >= 12, $"{gallery.Paintings.Count} paintings");
        // Every picture its own, but for the copies of one that share a target.
        Assert.Equal(gallery.TargetNames.Count, gallery.Paintings.Select(p => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(p.Picture.Data))).Distinct().Count());
        Assert.True(gallery.Surfaces.Count(s => s.Kind == SurfaceKind.Plinth) >= 4 && gallery.Surfaces.Count(s => s.Kind == SurfaceKind.Bench) >= 4);
        Assert.InRange(gallery.FindRoute("scan")!.Duration, 150, 210);
    }

    [Fact]
    public void The_hand_made_room_reads_as_written()
    {
        var warnings = new List<string>();
        var hall = HallFile.Load(Fixture("room.gltf"), warnings.Add);

        Assert.Equal("room", hall.Name);
        Assert.Equal(new[] { ("Floor", SurfaceKind.Floor, 2), ("NorthWall", SurfaceKind.Wall, 2), ("EastWall", SurfaceKind.Wall, 2), ("Bench", SurfaceKind.Bench, 2), ("Dawn", SurfaceKind.Picture, 2), ("Blank", SurfaceKind.Other, 2) },
            hall.Surfaces.Select(s => (s.Name, s.Kind, s.TriangleCount)));
        // Kinds pass from a group to its children; a node's placement moves its triangles.
        var bench = hall.Surfaces[3];
        Assert.Equal(0.7f, Enumerable.Range(bench.FirstTriangle, 2).Max(t => MathF.Max(hall.A[t].Z, MathF.Max(hall.B[t].Z, hall.C[t].Z))), 5);
        // Colour factors are linear in the file, as displayed in the hall: 0.5 linear shows as about 0.735.
        Assert.Equal(0.7354f, hall.Surfaces[0].Color.R, 3);

        var dawn = Assert.Single(hall.Paintings);
        Assert.Equal("Dawn", dawn.Name);
        Assert.Equal(0.8f, dawn.Width, 5);
        Assert.Equal(0.6f, dawn.Height, 5);
        Assert.Equal(new Vector3(0, 1.5f, -1.49f), dawn.Centre);
        Assert.Equal(Vector3.UnitZ, dawn.Normal);
        // The image's top row (first in the file) is the texture's last: pixel (x, y from the top) is (60x, 80y, ...).
        Assert.Equal((4, 3), (dawn.Picture.Width, dawn.Picture.Height));
        var topLeft = dawn.Picture.GetPixel(0, 2);
        var bottomRight = dawn.Picture.GetPixel(3, 0);
        Assert.Equal((0f, 0f), (topLeft.R, topLeft.G));
        Assert.Equal((180 / 255f, 160 / 255f), (bottomRight.R, bottomRight.G));
        Assert.Contains(warnings, w => w.Contains("'Blank'") && w.Contains("no image"));
        Assert.Same(dawn, hall.ImageTarget);
        Assert.Equal("the picture of the dawn on the north wall", dawn.Description);

        // The start looks along its node's −Z, turned 90° left: toward −X.
        Assert.Equal(new Vector3(1, 1.6f, 0.5f), hall.Start.Position);
        Assert.Equal(90f, hall.Start.Yaw, 3);
        Assert.Equal(0f, hall.Start.Pitch, 3);

        var tour = hall.FindRoute("tour")!;
        Assert.Equal(new[] { 0f, 4f }, tour.Keyframes.Select(k => k.Time));
        Assert.Equal(-90f, tour.Keyframes[1].Yaw, 3);
        Assert.Equal(new Vector3(-1, 1.6f, 0), tour.Keyframes[1].Position);
        // No scan in the file: one is made that turns round at the start.
        var scan = hall.FindRoute("scan")!;
        Assert.All(scan.Keyframes, k => Assert.Equal(hall.Start.Position, k.Position));
        Assert.Equal(hall.Start.Yaw + 360, scan.Keyframes.Max(k => k.Yaw), 3);
    }

    [Fact]
    public void Walkable_space_lies_over_floors_at_eye_height_and_clear_of_surfaces()
    {
        var hall = HallFile.Load(Fixture("room.gltf"));
        Assert.Multiple(
            () => Assert.True(hall.IsWalkable(new Vector3(-1, 1.5f, 0))),
            () => Assert.True(hall.IsWalkable(new Vector3(-1, 0.35f, 0))),
            () => Assert.False(hall.IsWalkable(new Vector3(-1, 0.25f, 0)), "below 0.3 m"),
            () => Assert.False(hall.IsWalkable(new Vector3(-1, 2.6f, 0)), "above 2.5 m"),
            () => Assert.False(hall.IsWalkable(new Vector3(0, 0.6f, 0.5f)), "just over the bench"),
            () => Assert.False(hall.IsWalkable(new Vector3(0, 1.5f, 0.5f)), "over the bench: the first surface below is not the floor"),
            () => Assert.False(hall.IsWalkable(new Vector3(1.8f, 1.5f, 0)), "within 0.25 m of the east wall"),
            () => Assert.False(hall.IsWalkable(new Vector3(-2.3f, 1.5f, 0)), "beyond the floor's edge"));
    }
}
