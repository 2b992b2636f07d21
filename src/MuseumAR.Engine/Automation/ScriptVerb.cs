using MuseumAR.Engine.Automation.Parsing;

namespace MuseumAR.Engine.Automation;

/// <summary>
/// One script command: its name, usage, how its arguments are parsed, what it does, and how a
/// recording writes it. The parser, the runner, the recorder and the generated command list all
/// read verbs from a <see cref="ScriptRegistry"/>; derive from <see cref="ScriptVerb{TArgs}"/>.
/// </summary>
public abstract class ScriptVerb
{
    /// <summary>The words that open its lines: "tap", or two words for a verb of a family ("device pose").</summary>
    public abstract string Name { get; }

    /// <summary>The usage line that messages and the command list show ("tap POSITION").</summary>
    public abstract string Usage { get; }

    /// <summary>What it does, in one line, for the command list.</summary>
    public abstract string Summary { get; }

    /// <summary>For a family of two-word verbs: what the second word says, in messages ("what the device does").</summary>
    public virtual string? FamilyRole => null;

    internal abstract object ParseArguments(ArgReader args);

    internal abstract void Run(ScriptContext run, object args);

    internal abstract string FormatArguments(object args);
}

/// <summary>A script command whose parse gives arguments of type <typeparamref name="TArgs"/>.</summary>
public abstract class ScriptVerb<TArgs> : ScriptVerb where TArgs : notnull
{
    /// <summary>Reads the arguments after the verb's name; throws a <see cref="ScriptException"/> through <paramref name="args"/> when they are wrong.</summary>
    protected abstract TArgs Parse(ArgReader args);

    /// <summary>Does what the line says; takes the frames it needs through <paramref name="run"/>.</summary>
    protected abstract void Run(ScriptContext run, TArgs args);

    /// <summary>The script line, name included, that parses back to these arguments.</summary>
    public abstract string Format(TArgs args);

    internal sealed override object ParseArguments(ArgReader args) => Parse(args);

    internal sealed override void Run(ScriptContext run, object args) => Run(run, (TArgs)args);

    internal sealed override string FormatArguments(object args) => Format((TArgs)args);
}
