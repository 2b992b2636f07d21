using System.Numerics;
using MuseumAR.ArSdk.World;
using MuseumAR.Engine.Rendering;
using MuseumAR.HallMaker;

namespace MuseumAR.ArSdk.Tests.World;

/// <summary>
/// How a hall file marks its targets with extras: copies of one picture share a target ("target"),
/// and an exhibit becomes an object target ("objectTarget"); what the marks may not say is refused
/// with the rule it breaks.
/// </summary>
public sealed class HallTargetMarksTests : IDisposable
{
    private readonly TempDataDirectory folder = new("museumar-hall-marks");

    public void Dispose() => folder.Dispose();

    private static readonly Texture2D Poster = PaintingPictures.MakePoster("Poster", 0.6f, 0.85f);

    // A room's floor and a start, then whatever the case adds.
    private static HallModel Room(Action<HallModel> add)
    {
        var m = new HallModel();
        MeshBuilder.Quad(m.Add("Floor", "floor"), new(-3, 0, 3), new(6, 0, 0), new(0, 0, -6));
        var start = m.Add("Start", "start");
        start.Translation = new Vector3(0, 1.5f, 2);
        start.Numbers.Add(("yaw", 0));
        start.Numbers.Add(("pitch", 0));
        add(m);
        return m;
    }

    private static ModelNode Picture(HallModel m, string name, float x, Texture2D picture, float width = 0.6f, float height = 0.85f, string? target = null)
    {
        var node = m.Add(name, "painting");
        node.Translation = new Vector3(x, 1.6f, -2.9f);
        MeshBuilder.Quad(node, new Vector3(-width / 2, -height / 2, 0), new Vector3(width, 0, 0), new Vector3(0, height, 0));
        node.TexCoords = node.Positions.Select(p => new Vector2(p.X / width + 0.5f, 0.5f - p.Y / height)).ToList();
        node.Picture = picture;
        if (target is not null) node.Texts.Add(("target", target));
        return node;
    }

    private static ModelNode Sculpture(HallModel m, string name, string kind = "sculpture")
    {
        var node = m.Add(name, kind);
        MeshBuilder.Box(node, new Vector3(1, 1.2f, 0), new Vector3(0.4f, 0.6f, 0.3f), 30);
        return node;
    }

    private string Save(HallModel m, string name = "marks")
    {
        var path = folder[name + ".glb"];
        File.WriteAllBytes(path, GlbWriter.Write(m));
        return path;
    }

    [Fact]
    public void Copies_of_one_picture_are_one_image_target_that_hangs_in_each_of_their_places()
    {
        var hall = HallFile.Load(Save(Room(m =>
        {
            Picture(m, "Dawn", -2, PaintingPictures.Make("Dawn", 0.6f, 0.85f));
            for (var i = 0; i < 3; i++) Picture(m, $"Poster{i + 1}", 0.8f * i - 0.5f, Poster, target: "Poster");
        })));
        Assert.Equal(new[] { "Dawn", "Poster" }, hall.TargetNames);
        Assert.Equal(new[] { "Poster1", "Poster2", "Poster3" }, hall.PaintingsShowing("Poster").Select(p => p.Name));
        Assert.Equal("Poster1", hall.FindTarget("Poster")!.Name);
        Assert.Equal("Dawn", hall.FindTarget("Dawn")!.Name);
        Assert.Null(hall.FindTarget("Poster2"));
    }

    public static TheoryData<string, Action<HallModel>, string> Refusals => new()
    {
        {
            "copies with different pictures",
            m => { Picture(m, "A", -1, Poster, target: "Poster"); Picture(m, "B", 0, PaintingPictures.Make("B", 0.6f, 0.85f), target: "Poster"); },
            "paintings 'A' and 'B' are copies of the target 'Poster' but their pictures differ"
        },
        {
            "copies of different sizes",
            m => { Picture(m, "A", -1, Poster, target: "Poster"); Picture(m, "B", 0, Poster, width: 0.5f, target: "Poster"); },
            "paintings 'A' and 'B' are copies of the target 'Poster' but differ in size (0.6 × 0.85 m and 0.5 × 0.85 m)"
        },
        {
            "a copy's target named after another painting",
            m => { Picture(m, "Dawn", -1, Poster); Picture(m, "B", 0, Poster, target: "Dawn"); },
            "painting 'B': extras \"target\" is 'Dawn', the name of another painting"
        },
        {
            "an object target on a wall",
            m => MeshBuilder.Quad(m.Add("Wall", "wall").WithText("objectTarget", "the wall"), new(-3, 0, -3), new(6, 0, 0), new(0, 3, 0)),
            "node 'Wall': extras \"objectTarget\" marks a wall; an object target is an exhibit"
        },
        {
            "an object target on a node without a mesh",
            m => m.Add("Group", "sculpture").WithText("objectTarget", "a group"),
            "node 'Group': extras \"objectTarget\" marks a node without a mesh"
        },
        {
            "an object target marked with a number",
            m => Sculpture(m, "Bust").Numbers.Add(("objectTarget", 1)),
            "node 'Bust': extras \"objectTarget\" must be true or the words that say where the object stands"
        },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_mark_that_breaks_its_rule_refuses_the_hall_saying_which(string what, Action<HallModel> add, string message)
    {
        var e = Assert.Throws<HallFileException>(() => HallFile.Load(Save(Room(add))));
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    [Fact]
    public void An_object_target_stands_upright_at_the_middle_of_its_base_turned_as_its_node()
    {
        var hall = HallFile.Load(Save(Room(m =>
        {
            Sculpture(m, "Bust").Texts.Add(("objectTarget", "the bust by the window"));
            Sculpture(m, "Urn");
        })));
        var bust = Assert.Single(hall.Objects);
        Assert.Same(bust, hall.ObjectTarget);
        Assert.Equal("the bust by the window", bust.Description);
        Assert.Equal("Bust", bust.Surface.Name);
        // The box stands with its base at y = 0.9 around (1, 0): written in the hall's frame, its node unturned.
        Assert.True(Vector3.Distance(new Vector3(1, 0.9f, 0), bust.Pose.Position) < 1e-4f, $"at {bust.Pose.Position}");
        Assert.True(MathF.Abs(bust.Size.Y - 0.6f) < 1e-4f, $"height {bust.Size.Y}");
        Assert.Null(hall.FindObject("Urn"));
    }

    [Fact]
    public void The_shipped_halls_have_their_poster_copies_and_their_object_target()
    {
        foreach (var (name, objectTarget) in new[] { ("hall", "Cubes"), ("gallery", "SculptureD1") })
        {
            var hall = TestHalls.Shipped(name);
            Assert.Equal(3, hall.PaintingsShowing(Posters.TargetName).Count());
            Assert.Equal(objectTarget, hall.ObjectTarget!.Name);
            Assert.NotNull(hall.ObjectTarget.Surface.Texture);
        }
    }
}

file static class ModelNodeMarks
{
    public static ModelNode WithText(this ModelNode node, string name, string value)
    {
        node.Texts.Add((name, value));
        return node;
    }
}
