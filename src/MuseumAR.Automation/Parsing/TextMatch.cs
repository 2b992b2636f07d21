using System.Text.RegularExpressions;

namespace MuseumAR.Automation.Parsing;

/// <summary>A text to compare with: an exact value, or a regular expression found anywhere in the text.</summary>
public sealed record TextMatch(string Value, Regex? Pattern)
{
    /// <summary>True when the text equals the value, or the expression is found in it.</summary>
    public bool Matches(string? text) => text is not null && (Pattern?.IsMatch(text) ?? text == Value);

    /// <summary>The match as a script writes it back.</summary>
    public string Format() => (Pattern is null ? "" : "~ ") + ScriptText.Quoted(Value);

    /// <summary>The match as the script wrote it.</summary>
    public override string ToString() => Format();
}
