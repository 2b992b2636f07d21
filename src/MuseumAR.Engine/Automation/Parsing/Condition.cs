namespace MuseumAR.Engine.Automation.Parsing;

/// <summary>A parsed CONDITION of an expect or wait-until: its name, typed arguments and source text.</summary>
public sealed record Condition(int Line, string Name, IReadOnlyList<object> Args, string Text)
{
    /// <summary>The argument at an index, as the type the parser gave it.</summary>
    public T Arg<T>(int index) => (T)Args[index];
}
