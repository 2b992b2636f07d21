using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Tests.Core;

public class LifecycleTests
{
    private static (EngineFixture F, List<string> J) Setup() => (new EngineFixture(), new List<string>());

    private static Recorder Add(EngineFixture f, List<string> journal, string tag, SceneObject? on = null)
    {
        var obj = on ?? f.Runtime.CreateObject(tag);
        var r = obj.AddComponent<Recorder>();
        r.Journal = journal;
        r.Tag = tag;
        return r;
    }

    [Fact]
    public void A_component_added_to_an_active_object_runs_created_enabled_then_first_frame_then_each_frame()
    {
        var (f, j) = Setup();
        var obj = f.Runtime.CreateObject("A");
        var r = obj.AddComponent<Recorder>();
        // Settings are set after AddComponent, so the created and enabled calls went to the default journal.
        Assert.Equal(new[] { "?.created", "?.enabled" }, r.Journal);
        r.Journal = j; r.Tag = "A";
        f.Frame(2);
        Assert.Equal(new[] { "A.first", "A.frame", "A.frame" }, j);
        Assert.Equal(ComponentState.Started, r.State);
        f.Dispose();
    }

    public static TheoryData<string, Action<EngineFixture, Recorder, Recorder>, string[]> MidFrameCases => new()
    {
        {
            "deactivate the other object during each-frame",
            (f, a, b) => a.EachFrame = _ => { b.SceneObject.SetActive(false); a.EachFrame = null; },
            // B is after A in the frame list, so it does not run in the frame it was deactivated in.
            new[] { "A.frame", "B.disabled", "A.frame" }
        },
        {
            "disable the other component during each-frame, then enable it the next frame: it runs from the frame after",
            (f, a, b) =>
            {
                var n = 0;
                a.EachFrame = _ => { if (n++ == 0) b.Enabled = false; else if (n == 2) b.Enabled = true; };
            },
            new[] { "A.frame", "B.disabled", "A.frame", "B.enabled" }
        },
        {
            "destroy the other object during each-frame: it still runs this frame, goes at the end of it",
            (f, a, b) => a.EachFrame = _ => { f.Runtime.Destroy(b.SceneObject); a.EachFrame = null; },
            new[] { "A.frame", "B.frame", "B.disabled", "B.destroyed", "A.frame" }
        },
        {
            "an exception in one component does not stop the others",
            (f, a, b) => a.EachFrame = _ => throw new InvalidOperationException("boom"),
            new[] { "A.frame", "B.frame", "A.frame", "B.frame" }
        },
    };

    [Theory]
    [MemberData(nameof(MidFrameCases))]
    public void Changes_made_during_a_frame_take_effect_in_the_documented_order(string what, Action<EngineFixture, Recorder, Recorder> act, string[] expected)
    {
        var (f, j) = Setup();
        var a = Add(f, j, "A");
        var b = Add(f, j, "B");
        f.Frame(); // first frames and one each-frame pass
        j.Clear();
        act(f, a, b);
        f.Frame(2);
        Assert.True(expected.SequenceEqual(j), $"{what}: expected [{string.Join(", ", expected)}] got [{string.Join(", ", j)}]");
        f.Dispose();
    }

    [Fact]
    public void A_destroyed_object_tests_as_missing_from_the_end_of_the_frame_and_its_components_too()
    {
        var (f, j) = Setup();
        var a = Add(f, j, "A");
        var child = f.Runtime.CreateObject("Child");
        child.Transform.SetParent(a.Transform);
        var c = Add(f, j, "C", child);
        f.Frame();
        f.Runtime.Destroy(a.SceneObject);
        Assert.True(a.SceneObject.IsAlive());
        Assert.True(a.SceneObject.IsBeingDestroyed);
        f.Frame();
        Assert.False(a.SceneObject.IsAlive());
        Assert.False(child.IsAlive());
        Assert.False(c.IsAlive());
        Assert.False(((Component?)null).IsAlive());
        Assert.DoesNotContain(f.Runtime.AllObjects(), o => o.Name is "A" or "Child");
        Assert.Equal(1, j.Count(e => e == "C.destroyed"));
        f.Runtime.Destroy(a.SceneObject); // a second destroy of a gone object is harmless
        f.Frame();
        Assert.Equal(1, j.Count(e => e == "C.destroyed"));
        f.Dispose();
    }

    [Fact]
    public void Instantiating_during_each_frame_creates_and_enables_at_once_and_starts_next_frame()
    {
        var (f, j) = Setup();
        var template = new Template("Ball", root =>
        {
            var r = root.AddComponent<Recorder>();
            r.Journal = j; r.Tag = "T";
            var kid = root.Runtime.CreateObject("Kid");
            kid.Transform.SetParent(root.Transform, false);
        });
        var a = Add(f, j, "A");
        f.Frame();
        j.Clear();
        SceneObject? made = null;
        a.EachFrame = _ => { made = f.Runtime.Instantiate(template); j.Add("returned"); a.EachFrame = null; };
        f.Frame(2);
        Assert.Equal(new[] { "A.frame", "T.created", "T.enabled", "returned", "T.first", "A.frame", "T.frame" }, j);
        Assert.Equal("Ball", made!.Name);
        Assert.Equal("Kid", made.Transform.GetChild(0).SceneObject.Name);
        f.Dispose();
    }

    [Fact]
    public void A_component_on_an_inactive_object_is_created_only_when_the_object_first_becomes_active()
    {
        var (f, j) = Setup();
        var obj = f.Runtime.CreateObject("A");
        obj.SetActive(false);
        var r = Add(f, j, "A", obj);
        f.Frame();
        Assert.Empty(j);
        Assert.Equal(ComponentState.New, r.State);
        obj.SetActive(true);
        f.Frame();
        Assert.Equal(new[] { "A.created", "A.enabled", "A.first", "A.frame" }, j);
        f.Dispose();
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_components_below_it_but_not_those_below_an_already_inactive_child()
    {
        var (f, j) = Setup();
        var parent = Add(f, j, "P");
        var c1 = f.Runtime.CreateObject("C1");
        c1.Transform.SetParent(parent.Transform);
        Add(f, j, "C1", c1);
        var c2 = f.Runtime.CreateObject("C2");
        c2.Transform.SetParent(parent.Transform);
        Add(f, j, "C2", c2);
        c2.SetActive(false);
        j.Clear();
        parent.SceneObject.SetActive(false);
        Assert.Equal(new[] { "P.disabled", "C1.disabled" }, j);
        Assert.False(c1.ActiveInHierarchy);
        f.Dispose();
    }
}
