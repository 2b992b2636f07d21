namespace MuseumAR.MapService.Console;

/// <summary>
/// A layout drawn from above as SVG in metres (x east, z south, so north is up): the map's point
/// cloud as its density picture, and each prop as its kind's shape with its number and name. The
/// table beside it on the page says the same in words.
/// </summary>
internal static class PlanSvg
{
    public static string Render(string mapId, MapPlan plan, IReadOnlyList<PlacedProp> props)
    {
        // The frame holds the cloud and every prop, with a margin.
        float minX = plan.Points > 0 ? plan.MinX : 0, minZ = plan.Points > 0 ? plan.MinZ : 0;
        float maxX = plan.Points > 0 ? plan.MinX + plan.Width : 0, maxZ = plan.Points > 0 ? plan.MinZ + plan.Depth : 0;
        foreach (var p in props)
        {
            minX = Math.Min(minX, p.Position.X); maxX = Math.Max(maxX, p.Position.X);
            minZ = Math.Min(minZ, p.Position.Z); maxZ = Math.Max(maxZ, p.Position.Z);
        }
        var size = Math.Max(Math.Max(maxX - minX, maxZ - minZ), 2f);
        var margin = size * 0.08f;
        minX -= margin; minZ -= margin;
        var width = maxX - minX + margin;
        var depth = maxZ - minZ + margin;
        var r = size * 0.018;
        string N(double v) => Html.Number(v);

        var svg = new Html()
            .Raw($"<svg class=\"plan\" viewBox=\"{N(minX)} {N(minZ)} {N(width)} {N(depth)}\" role=\"img\" aria-labelledby=\"plan-title plan-desc\" xmlns=\"http://www.w3.org/2000/svg\">")
            .Raw("<title id=\"plan-title\">The layout seen from above, north up</title>")
            .Raw("<desc id=\"plan-desc\">").Text($"{ConsoleFormat.Count(plan.Points)} points of the map drawn by how dense they are, and {props.Count} props; the table below lists the props.").Raw("</desc>")
            .Raw($"<rect x=\"{N(minX)}\" y=\"{N(minZ)}\" width=\"{N(width)}\" height=\"{N(depth)}\" fill=\"#fff\"/>");
        if (plan.Png is not null)
            svg.Raw($"<image href=\"{ConsoleEndpoints.Root}/maps/{mapId}/plan.png\" x=\"{N(plan.MinX)}\" y=\"{N(plan.MinZ)}\" width=\"{N(plan.Width)}\" height=\"{N(plan.Depth)}\" preserveAspectRatio=\"none\"/>");
        // North, and a one-metre bar, in the top left corner.
        var cx = minX + margin * 0.6;
        var cy = minZ + margin * 0.6;
        svg.Raw($"<g aria-hidden=\"true\"><path d=\"M{N(cx)} {N(cy - r * 2)}l{N(r)} {N(r * 2.5)}h{N(-r * 2)}z\" fill=\"#1a1a1a\"/>")
            .Raw($"<text x=\"{N(cx + r * 1.6)}\" y=\"{N(cy)}\" font-size=\"{N(r * 2.2)}\" stroke-width=\"{N(r * 0.35)}\">N</text>")
            .Raw($"<path d=\"M{N(cx + r * 5)} {N(cy)}h1\" stroke=\"#1a1a1a\" stroke-width=\"{N(r * 0.4)}\"/>")
            .Raw($"<text x=\"{N(cx + r * 5)}\" y=\"{N(cy - r * 0.8)}\" font-size=\"{N(r * 1.8)}\" stroke-width=\"{N(r * 0.3)}\">1 m</text></g>");
        for (var i = 0; i < props.Count; i++)
        {
            var p = props[i];
            svg.Raw("<g class=\"prop\">")
                .Raw("<title>").Text($"{i + 1}. {p.Name} at {Position(p)}").Raw("</title>")
                .Raw(PropKinds.Shape(p.Name, p.Position.X, p.Position.Z, r))
                .Raw($"<text x=\"{N(p.Position.X + r * 1.6)}\" y=\"{N(p.Position.Z + r * 0.7)}\" font-size=\"{N(r * 2)}\" stroke-width=\"{N(r * 0.35)}\">")
                .Text($"{i + 1} {p.Name}").Raw("</text></g>");
        }
        return svg.Raw("</svg>").ToString();
    }

    /// <summary>"(1.00, 0.00, 2.00)": metres along x, y and z of the map.</summary>
    public static string Position(PlacedProp p) =>
        $"({ConsoleFormat.Metres(p.Position.X)}, {ConsoleFormat.Metres(p.Position.Y)}, {ConsoleFormat.Metres(p.Position.Z)})";
}
