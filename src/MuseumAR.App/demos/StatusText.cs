using System.Text;
using MuseumAR.Engine;
using MuseumAR.Engine.Platform;

namespace MuseumAR.App.Demos;

/// <summary>
/// The text of a status panel, rebuilt from scratch every frame. It reuses one buffer and hands out
/// the string of the last frame again when the text came out the same, so a panel whose values do
/// not change allocates nothing from frame to frame.
/// </summary>
public sealed class StatusText
{
    private readonly StringBuilder text = new(512);
    private string separator = "\n";
    private string last = "";
    private bool firstLine = true;

    /// <summary>Starts a new text whose lines are joined by the separator.</summary>
    public StatusText Begin(string lineSeparator)
    {
        text.Clear();
        separator = lineSeparator;
        firstLine = true;
        return this;
    }

    /// <summary>Starts a new text whose lines are joined by the platform's line separator.</summary>
    public StatusText Begin(EngineRuntime runtime) => Begin(runtime.App.Platform.LineSeparator());

    /// <summary>Starts a new line (the separator goes between lines, never after the last).</summary>
    public StringBuilder Line()
    {
        if (!firstLine) text.Append(separator);
        firstLine = false;
        return text;
    }

    /// <summary>Adds a whole line.</summary>
    public void Line(string content) => Line().Append(content);

    /// <summary>Adds a help line: a tab, then the text.</summary>
    public void HelpLine(string content) => Line().Append('\t').Append(content);

    /// <summary>The finished text.</summary>
    public string Finish()
    {
        if (!text.Equals(last.AsSpan())) last = text.ToString();
        return last;
    }
}
