using MuseumAR.Automation.Parsing;

namespace MuseumAR.Automation;

/// <summary>
/// One CONDITION of expect and wait-until: its name, usage, how its arguments are parsed, how it is
/// tested and how it is written. Derive from <see cref="ScriptCondition{TArgs}"/>.
/// </summary>
public abstract class ScriptCondition(string name, string usage, string summary) : ScriptPhrase(name, usage, summary)
{
    internal abstract ConditionResult Evaluate(ConditionCheck check, object args);
}

/// <summary>A condition whose parse gives arguments of type <typeparamref name="TArgs"/>; its name, usage and summary are given to the constructor.</summary>
public abstract class ScriptCondition<TArgs>(string name, string usage, string summary) : ScriptCondition(name, usage, summary) where TArgs : notnull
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
