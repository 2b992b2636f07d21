using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace MuseumAR.MapService.Console;

/// <summary>Builds the console's HTML; every text that comes from a map, a layout or a request goes through <see cref="Text"/>.</summary>
internal sealed class Html
{
    private readonly StringBuilder s = new();

    /// <summary>Markup written as it stands: only the console's own literals, never outside text.</summary>
    public Html Raw(string markup)
    {
        s.Append(markup);
        return this;
    }

    /// <summary>Text, encoded for an element's content or an attribute's quoted value.</summary>
    public Html Text(string? text)
    {
        s.Append(HtmlEncoder.Default.Encode(text ?? ""));
        return this;
    }

    /// <summary>Encodes one text for a place inside markup.</summary>
    public static string Encode(string? text) => HtmlEncoder.Default.Encode(text ?? "");

    /// <summary>A number for an SVG attribute, always with a dot.</summary>
    public static string Number(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    public override string ToString() => s.ToString();
}
