namespace MuseumAR.MapService.Console;

/// <summary>
/// How the plan draws a prop by its kind (its template's name): the catalogue's kinds each have a
/// shape and a colour; a kind the console does not know is drawn as a plain ring and still named.
/// </summary>
internal static class PropKinds
{
    /// <summary>The kinds the app's catalogue places, in the legend's order.</summary>
    public static readonly string[] Known = ["Bench", "Vase", "Sign", "Statue", "VideoPanel"];

    /// <summary>An SVG shape of radius <paramref name="r"/> around (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public static string Shape(string kind, double x, double y, double r)
    {
        string N(double v) => Html.Number(v);
        return kind switch
        {
            "Bench" => $"<rect x=\"{N(x - r * 1.3)}\" y=\"{N(y - r * 0.6)}\" width=\"{N(r * 2.6)}\" height=\"{N(r * 1.2)}\" fill=\"#8a4b14\"/>",
            "Vase" => $"<circle cx=\"{N(x)}\" cy=\"{N(y)}\" r=\"{N(r)}\" fill=\"#0a5aa0\"/>",
            "Sign" => $"<path d=\"M{N(x)} {N(y - r)}L{N(x + r)} {N(y)}L{N(x)} {N(y + r)}L{N(x - r)} {N(y)}Z\" fill=\"#1f7a3a\"/>",
            "Statue" => $"<path d=\"M{N(x)} {N(y - r)}L{N(x + r)} {N(y + r * 0.8)}L{N(x - r)} {N(y + r * 0.8)}Z\" fill=\"#5c5c5c\"/>",
            "VideoPanel" => $"<rect x=\"{N(x - r * 1.4)}\" y=\"{N(y - r * 0.4)}\" width=\"{N(r * 2.8)}\" height=\"{N(r * 0.8)}\" fill=\"#1a1a40\"/>",
            _ => $"<circle cx=\"{N(x)}\" cy=\"{N(y)}\" r=\"{N(r * 0.8)}\" fill=\"none\" stroke=\"#a4161a\" stroke-width=\"3\"/>",
        };
    }

    /// <summary>The legend's words for a kind.</summary>
    public static string Describe(string kind) => kind switch
    {
        "VideoPanel" => "Video panel",
        _ when Known.Contains(kind) => kind,
        _ => "Another kind",
    };
}
