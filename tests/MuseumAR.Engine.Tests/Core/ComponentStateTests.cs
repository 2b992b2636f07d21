using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Tests.Core;

/// <summary>The lifecycle as one state: what a component's state is at each of its calls and between them, in order.</summary>
public class ComponentStateTests
{
    /// <summary>Writes each lifecycle call it gets, with the state it sees during the call, into a journal.</summary>
    private sealed class StateProbe : Component
    {
        public List<string> Journal = new();
        public string Tag = "?";
        public Action? FirstFrame;

        private void Note(string call) => Journal.Add($"{Tag}.{call} {State}");
        protected internal override void OnCreated() => Note("created");
        protected internal override void OnEnabled() => Note("enabled");
        protected internal override void OnFirstFrame() { Note("first"); FirstFrame?.Invoke(); }
        protected internal override void OnFrame() => Note("frame");
        protected internal override void OnDisabled() => Note("disabled");
        protected internal override void OnDestroyed() => Note("destroyed");
    }

    // The created and enabled calls of a probe on an active object come inside AddComponent, before its journal is set.
    private static StateProbe Probe(EngineFixture f, List<string> journal, string tag, bool active = true)
    {
        var obj = f.Runtime.CreateObject(tag);
        obj.SetActive(active);
        var p = obj.AddComponent<StateProbe>();
        p.Journal = journal;
        p.Tag = tag;
        return p;
    }

    [Fact]
    public void A_component_goes_created_enabled_started_disabled_started_destroyed_and_each_call_sees_its_state()
    {
        using var f = new EngineFixture();
        var obj = f.Runtime.CreateObject("A");
        var p = obj.AddComponent<StateProbe>();
        var j = p.Journal;
        void Step(string what) => j.Add($"{what}: {p.State}");

        Step("added");
        f.Frame();
        Step("one frame");
        p.Enabled = false;
        Step("disabled");
        f.Frame();
        Step("a frame disabled");
        p.Enabled = true;
        Step("enabled again");
        f.Runtime.Destroy(obj);
        Step("destroy asked");
        f.Frame();
        Step("end of that frame");

        Assert.Equal(new[]
        {
            "?.created Created", "?.enabled Enabled", "added: Enabled",
            "?.first Started", "?.frame Started", "one frame: Started",
            "?.disabled Disabled", "disabled: Disabled",
            "a frame disabled: Disabled",
            "?.enabled Started", "enabled again: Started",
            "destroy asked: Started",
            "?.frame Started", "?.disabled Disabled", "?.destroyed Destroyed", "end of that frame: Destroyed",
        }, j);
        Assert.False(p.HasStarted);
    }

    public static TheoryData<string, Action<EngineFixture, List<string>>, string[]> BeforeTheFirstFrame => new()
    {
        {
            "on an inactive object it stays New, and is created when the object first becomes active",
            (f, j) =>
            {
                var a = Probe(f, j, "A", active: false);
                f.Frame();
                j.Add($"inactive: {a.State}");
                a.SceneObject.SetActive(true);
                f.Frame();
            },
            new[] { "inactive: New", "A.created Created", "A.enabled Enabled", "A.first Started", "A.frame Started" }
        },
        {
            "disabled and enabled again before its first frame, it keeps its place ahead of one enabled after it",
            (f, j) =>
            {
                var a = Probe(f, j, "A");
                Probe(f, j, "B");
                a.Enabled = false;
                j.Add($"disabled: {a.State}");
                a.Enabled = true;
                j.Add($"enabled: {a.State}");
                f.Frame();
            },
            new[]
            {
                "A.disabled DisabledBeforeStart", "disabled: DisabledBeforeStart", "A.enabled Enabled", "enabled: Enabled",
                "A.first Started", "B.first Started", "A.frame Started", "B.frame Started",
            }
        },
        {
            "disabled over a first-frame step, its first frame comes in the step after it is enabled again",
            (f, j) =>
            {
                var a = Probe(f, j, "A");
                a.Enabled = false;
                f.Frame();
                j.Add($"a frame disabled: {a.State}");
                a.Enabled = true;
                f.Frame();
            },
            new[]
            {
                "A.disabled DisabledBeforeStart", "a frame disabled: DisabledBeforeStart", "A.enabled Enabled", "A.first Started", "A.frame Started",
            }
        },
        {
            "passed over while disabled (after an enable and a disable more), then enabled by another's first frame, it waits for the next frame's step",
            (f, j) =>
            {
                var a = Probe(f, j, "A");
                var b = Probe(f, j, "B");
                a.Enabled = false;
                a.Enabled = true;
                a.Enabled = false;
                b.FirstFrame = () => a.Enabled = true;
                f.Frame();
                j.Add($"after one frame: {a.State}");
                f.Frame();
            },
            new[]
            {
                "A.disabled DisabledBeforeStart", "A.enabled Enabled", "A.disabled DisabledBeforeStart", "B.first Started", "A.enabled Enabled", "B.frame Started", "after one frame: Enabled",
                "A.first Started", "B.frame Started", "A.frame Started",
            }
        },
        {
            "built by a template it is Building until the build ends, then created and enabled before Instantiate returns",
            (f, j) =>
            {
                var template = new Template("T", root =>
                {
                    var p = root.AddComponent<StateProbe>();
                    p.Journal = j;
                    p.Tag = "T";
                    j.Add($"in the build: {p.State}");
                });
                f.Runtime.Instantiate(template);
                j.Add("returned");
            },
            new[] { "in the build: Building", "T.created Created", "T.enabled Enabled", "returned" }
        },
        {
            "destroyed before it was ever created, it gets no destroyed call",
            (f, j) =>
            {
                var a = Probe(f, j, "A", active: false);
                f.Runtime.Destroy(a.SceneObject);
                f.Frame();
                j.Add($"gone: {a.State}");
            },
            new[] { "gone: Destroyed" }
        },
    };

    [Theory]
    [MemberData(nameof(BeforeTheFirstFrame))]
    public void Before_its_first_frame_a_component_s_state_follows_what_happens_to_it(string what, Action<EngineFixture, List<string>> act, string[] expected)
    {
        using var f = new EngineFixture();
        var j = new List<string>();
        act(f, j);
        Assert.True(expected.SequenceEqual(j), $"{what}:\n expected [{string.Join(", ", expected)}]\n got      [{string.Join(", ", j)}]");
    }
}
