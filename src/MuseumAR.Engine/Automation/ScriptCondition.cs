using MuseumAR.Engine.Automation.Parsing;

namespace MuseumAR.Engine.Automation;

/// <summary>
/// One CONDITION of expect and wait-until: its name, usage, how its arguments are parsed, how it is
/// tested and how it is written. Derive from <see cref="ScriptCondition{TArgs}"/>.
/// </summary>
public abstract class ScriptCondition
{
    /// <summary>The word that opens it ("exists").</summary>
    public abstract string Name { get; }

    /// <summary>The usage that messages and the condition list show ("exists TARGET").</summary>
    public abstract string Usage { get; }

    /// <summary>When it holds, in one line, for the condition list.</summary>
    public abstract string Summary { get; }

    internal abstract object ParseArguments(ArgReader args);

    internal abstract ConditionResult Evaluate(ConditionCheck check, object args);

    internal abstract string FormatArguments(object args);
}

/// <summary>A condition whose parse gives arguments of type <typeparamref name="TArgs"/>.</summary>
public abstract class ScriptCondition<TArgs> : ScriptCondition where TArgs : notnull
{
    /// <summary>Reads the arguments after the condition's name.</summary>
    protected abstract TArgs Parse(ArgReader args);

    /// <summary>Tests the condition now and says what was seen.</summary>
    protected abstract ConditionResult Evaluate(ConditionCheck check, TArgs args);

    /// <summary>The condition, name included, as a script writes it.</summary>
    public abstract string Format(TArgs args);

    internal sealed override object ParseArguments(ArgReader args) => Parse(args);

    internal sealed override ConditionResult Evaluate(ConditionCheck check, object args) => Evaluate(check, (TArgs)args);

    internal sealed override string FormatArguments(object args) => Format((TArgs)args);
}
