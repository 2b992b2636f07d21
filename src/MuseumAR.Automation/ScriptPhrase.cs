using MuseumAR.Automation.Parsing;

namespace MuseumAR.Automation;

/// <summary>
/// What a script verb and a condition share: the words that open it, its usage line, what it does
/// in one line, and how its arguments are read from a script and written back. Everything a layer
/// tells about one of them is given to its constructor, so a verb's whole description stands in its
/// class's first lines.
/// </summary>
public abstract class ScriptPhrase(string name, string usage, string summary)
{
    /// <summary>The words that open it: one ("tap", "exists"), or two for a verb of a family ("device pose").</summary>
    public string Name { get; } = name;

    /// <summary>The usage line that messages, --help and the generated list show ("tap POSITION").</summary>
    public string Usage { get; } = usage;

    /// <summary>What it does or when it holds, in one line, for the generated list.</summary>
    public string Summary { get; } = summary;

    internal abstract object ParseArguments(ArgReader args);

    internal abstract string FormatArguments(object args);
}
