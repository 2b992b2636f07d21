using MuseumAR.Automation.Parsing;

namespace MuseumAR.Automation;

/// <summary>
/// One script command: its name, usage, how its arguments are parsed, what it does, and how a
/// recording writes it. The parser, the runner, the recorder and the generated command list all
/// read verbs from a <see cref="ScriptRegistry"/>; derive from <see cref="ScriptVerb{TArgs}"/>.
/// </summary>
public abstract class ScriptVerb(string name, string usage, string summary) : ScriptPhrase(name, usage, summary)
{
    /// <summary>For a family of two-word verbs: what the second word says, in messages ("what the device does").</summary>
    public virtual string? FamilyRole => null;

    internal abstract void Run(ScriptContext run, object args);
}

/// <summary>A script command whose parse gives arguments of type <typeparamref name="TArgs"/>; its name, usage line and summary are given to the constructor.</summary>
public abstract class ScriptVerb<TArgs>(string name, string usage, string summary) : ScriptVerb(name, usage, summary) where TArgs : notnull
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
