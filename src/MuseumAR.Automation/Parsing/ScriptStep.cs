using MuseumAR.Automation;

namespace MuseumAR.Automation.Parsing;

/// <summary>A parsed script line: the verb that runs it, the typed arguments its parse made, and its source text.</summary>
public sealed record ScriptStep(int Line, string Text, ScriptVerb Verb, object Args)
{
    /// <summary>The arguments as the verb's own type; throws when they are of another verb.</summary>
    public TArgs ArgsAs<TArgs>() => Args is TArgs a ? a : throw new InvalidCastException($"line {Line} ({Verb.Name}) has arguments of type {Args.GetType().Name}, not {typeof(TArgs).Name}");

    /// <summary>The line as the verb writes it back (the form a recording uses).</summary>
    public string Format() => Verb.FormatArguments(Args);
}
