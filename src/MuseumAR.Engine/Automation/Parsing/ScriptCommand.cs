namespace MuseumAR.Engine.Automation.Parsing;

/// <summary>A parsed script line: the command's name, its typed arguments and its source text.</summary>
public sealed record ScriptCommand(int Line, string Name, IReadOnlyList<object> Args, string Text)
{
    /// <summary>The argument at an index, as the type the parser gave it.</summary>
    public T Arg<T>(int index) => (T)Args[index];
}
