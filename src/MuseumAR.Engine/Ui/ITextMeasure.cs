namespace MuseumAR.Engine.Ui;

/// <summary>
/// How much room a text takes in a label: what an interface that sizes itself to its text (the
/// message popup) asks. The window measures with the fonts it draws with, at its scale and the
/// screen's; without a window the run's own fonts measure at the screen's size
/// (<see cref="Text.UiFonts.Measure"/>), and where a font cannot be read an estimate
/// (<see cref="EstimatedTextMeasure"/>) serves. Sizes are screen pixels.
/// </summary>
public interface ITextMeasure
{
    /// <summary>The number of lines the text takes, broken at its line breaks ("\n" or "\r\n") and wrapped at the width.</summary>
    int LineCount(string text, float fontSize, bool bold, float width);

    /// <summary>The distance from one line's top to the next one's at the font size.</summary>
    float LineHeight(float fontSize, bool bold);
}
