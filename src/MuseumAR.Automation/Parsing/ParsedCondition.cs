using MuseumAR.Automation;

namespace MuseumAR.Automation.Parsing;

/// <summary>A parsed CONDITION of an expect or wait-until: the condition that tests it, its typed arguments and its source text.</summary>
public sealed record ParsedCondition(int Line, string Text, ScriptCondition Condition, object Args)
{
    /// <summary>The arguments as the condition's own type.</summary>
    public TArgs ArgsAs<TArgs>() => Args is TArgs a ? a : throw new InvalidCastException($"line {Line} ({Condition.Name}) has arguments of type {Args.GetType().Name}, not {typeof(TArgs).Name}");

    /// <summary>The condition as it writes itself back.</summary>
    public string Format() => Condition.FormatArguments(Args);
}
