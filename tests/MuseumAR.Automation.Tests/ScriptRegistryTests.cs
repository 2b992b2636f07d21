using MuseumAR.Automation;
using MuseumAR.Automation.Parsing;
using MuseumAR.Engine;
using MuseumAR.Engine.Core;

namespace MuseumAR.Automation.Tests;

/// <summary>How a registry is made from a layer's classes, and the rules that keep its names apart.</summary>
public class ScriptRegistryTests
{
    [Fact]
    public void The_engine_registry_finds_every_verb_condition_and_member_class_of_the_engine()
    {
        var engine = typeof(ScriptRegistry).Assembly;
        bool Concrete(Type t, Type of) => of.IsAssignableFrom(t) && t is { IsAbstract: false, IsClass: true };
        Assert.Equal(engine.GetTypes().Count(t => Concrete(t, typeof(ScriptVerb))), ScriptRegistry.Engine.Verbs.Count);
        Assert.Equal(engine.GetTypes().Count(t => Concrete(t, typeof(ScriptCondition))), ScriptRegistry.Engine.Conditions.Count);
        Assert.Equal(engine.GetTypes().Count(t => Concrete(t, typeof(SnapshotMember))), ScriptRegistry.Engine.SnapshotMembers.Count);
        Assert.Equal(ScriptRegistry.Engine.Verbs.Select(v => v.Name).Order(StringComparer.Ordinal), ScriptRegistry.Engine.Verbs.Select(v => v.Name));
        Assert.Equal(ScriptRegistry.Engine.SnapshotMembers.Select(m => m.Order).Order(), ScriptRegistry.Engine.SnapshotMembers.Select(m => m.Order));
    }

    [Fact]
    public void A_verb_of_a_layer_is_found_with_its_layer_and_its_line_runs_it()
    {
        var registry = ScriptRegistry.OfTypes(typeof(Echo));
        var script = Script.Parse("echo \"hi there\"", registry);
        var step = Assert.Single(script.Steps);
        Assert.IsType<Echo>(step.Verb);
        Assert.Equal(new Echo.Args("hi there"), step.Args);
        Assert.Equal("echo \"hi there\"", step.Format());
        Assert.Same(registry.Verb<Echo>(), step.Verb);
        Assert.Throws<InvalidOperationException>(() => ScriptRegistry.Engine.Verb<Echo>());
        Assert.Throws<ScriptException>(() => Script.Parse("echo \"hi\""));
    }

    [Fact]
    public void A_family_of_two_word_verbs_is_chosen_by_its_second_word()
    {
        var registry = ScriptRegistry.OfTypes(typeof(LampOn), typeof(LampOff));
        Assert.IsType<LampOff>(Assert.Single(Script.Parse("lamp off", registry).Steps).Verb);
        var e = Assert.Throws<ScriptException>(() => Script.Parse("lamp dim", registry));
        Assert.Equal("line 1: what the lamp does must be 'off' or 'on', got dim (usage: lamp off  or  lamp on)", e.Message);
        e = Assert.Throws<ScriptException>(() => Script.Parse("lamp on now", registry));
        Assert.Equal("line 1: too many arguments: now (usage: lamp on)", e.Message);
    }

    public static TheoryData<Type[], string> Clashes() => new()
    {
        { [typeof(Echo), typeof(EchoAgain)], "two script verbs are named 'echo': Echo and EchoAgain" },
        { [typeof(Echo), typeof(EchoFamily)], "'echo' is both a verb of its own and the first word of a family" },
        { [typeof(ThreeWords)], "script verb ThreeWords is named 'a b c': a verb is one word, or two for a family" },
        { [typeof(Held), typeof(HeldAgain)], "two script conditions are named 'held'" },
        { [typeof(Weight), typeof(WeightAgain)], "two snapshot members are named 'weight'" },
        { [typeof(Weight), typeof(Height)], "snapshot members weight and height both stand at 150" },
    };

    [Theory]
    [MemberData(nameof(Clashes))]
    public void Names_that_clash_are_refused_when_the_registry_is_made(Type[] types, string message)
    {
        var e = Assert.Throws<InvalidOperationException>(() => ScriptRegistry.OfTypes(types));
        Assert.StartsWith(message, e.Message);
    }

    public sealed class Echo() : ScriptVerb<Echo.Args>("echo", "echo \"text\"", "writes the text to the log")
    {
        public sealed record Args(string Text);
        public override string Format(Args args) => ScriptText.Line(Name, ScriptText.Quoted(args.Text));
        protected override Args Parse(ArgReader args) => new(args.String("the text"));
        protected override void Run(ScriptContext run, Args args) => run.Runtime.Log.Info(args.Text);
    }

    public sealed class EchoAgain() : ScriptVerb<Echo.Args>("echo", "echo \"text\"", "the same name again")
    {
        public override string Format(Echo.Args args) => Name;
        protected override Echo.Args Parse(ArgReader args) => new("");
        protected override void Run(ScriptContext run, Echo.Args args) { }
    }

    public sealed class EchoFamily() : Lamp("echo loud");

    public sealed class ThreeWords() : Lamp("a b c");

    public sealed class LampOn() : Lamp("lamp on");

    public sealed class LampOff() : Lamp("lamp off");

    public abstract class Lamp(string name) : ScriptVerb<Lamp.Args>(name, name, "switches the lamp")
    {
        public sealed record Args;
        public override string FamilyRole => "what the lamp does";
        public override string Format(Args args) => Name;
        protected override Args Parse(ArgReader args) => new();
        protected override void Run(ScriptContext run, Args args) { }
    }

    public sealed class Held() : ScriptCondition<Held.Args>("held", "held", "always")
    {
        public sealed record Args;
        public override string Format(Args args) => Name;
        protected override Args Parse(ArgReader args) => new();
        protected override ConditionResult Evaluate(ConditionCheck check, Args args) => new(true, "held");
    }

    public sealed class HeldAgain() : ScriptCondition<Held.Args>("held", "held", "again")
    {
        public override string Format(Held.Args args) => Name;
        protected override Held.Args Parse(ArgReader args) => new();
        protected override ConditionResult Evaluate(ConditionCheck check, Held.Args args) => new(true, "held");
    }

    public class Weight : SnapshotMember
    {
        public Weight() : this("weight", 150) { }
        protected Weight(string name, int order) : base(name, order) { }
        public override object? Read(EngineRuntime runtime, SceneObject obj) => 1;
    }

    public sealed class WeightAgain() : Weight("weight", 160);

    public sealed class Height() : Weight("height", 150);
}
