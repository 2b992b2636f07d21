namespace MuseumAR.Automation.Parsing;

/// <summary>One word of a script line: a bare word, or a string written in double quotes (already unescaped).</summary>
public readonly record struct ScriptToken(string Text, bool Quoted)
{
    /// <summary>The token as the script wrote it, for messages.</summary>
    public string Shown => Quoted ? System.Text.Json.JsonSerializer.Serialize(Text) : Text;
}
