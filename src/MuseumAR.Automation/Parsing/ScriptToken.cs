namespace MuseumAR.Automation.Parsing;

/// <summary>One word of a script line: a bare word, or a string written in double quotes (already unescaped).</summary>
public readonly record struct ScriptToken(string Text, bool Quoted)
{
    /// <summary>The token as the script wrote it, for messages: a string in quotes with only the escapes it needs (quotes, backslashes, control characters), so "…" and "<" read as themselves.</summary>
    public string Shown => Quoted ? ScriptText.Quoted(Text) : Text;
}
