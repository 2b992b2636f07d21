using MuseumAR.MapService.Storage;

namespace MuseumAR.MapService.Console;

/// <summary>One map: its preview and facts, rename and delete (for those who may change maps), and its layout from above.</summary>
internal static class MapPage
{
    public static string Render(ConsoleVisit visit, MapRecord map, MapPlan? plan, List<PlacedProp>? props, long layoutVersion, string? notice, string? problem, string? typedName)
    {
        var link = $"{ConsoleEndpoints.Root}/maps/{map.Id}";
        var h = new Html().Raw("<p><a href=\"").Raw(ConsoleEndpoints.Root).Raw("\">← All maps</a></p><h1>").Text(map.Name).Raw("</h1>");
        if (notice is not null) h.Raw("<p class=\"notice\" role=\"status\">").Text(notice).Raw("</p>");
        if (map.PreviewSize > 0) h.Raw($"<img class=\"preview\" src=\"{link}/preview\" alt=\"Preview of ").Text(map.Name).Raw("\">");
        else h.Raw("<p class=\"hint\">No preview was sent with this map.</p>");
        h.Raw("<dl class=\"facts\"><dt>ID</dt><dd><code>").Text(map.Id).Raw("</code></dd>")
            .Raw("<dt>Points</dt><dd>").Text(ConsoleFormat.Count(map.Points)).Raw("</dd>")
            .Raw("<dt>Size</dt><dd>").Text(ConsoleFormat.Size(map.DownloadSize)).Raw("</dd>")
            .Raw($"<dt>Hosted</dt><dd><time datetime=\"{ConsoleFormat.MachineDate(map.Created)}\">").Text(ConsoleFormat.Date(map.Created)).Raw("</time></dd>")
            .Raw("<dt>Device sensing</dt><dd>").Text(map.FeaturesSize > 0 ? "Has its features file" : "No features file").Raw("</dd></dl>");

        if (visit.MayChange)
        {
            h.Raw("<h2>Rename</h2>");
            if (problem is not null) h.Raw("<p class=\"alert\" role=\"alert\" id=\"name-problem\">").Text(problem).Raw("</p>");
            h.Raw($"<form class=\"inline\" method=\"post\" action=\"{link}/name\" data-busy=\"Renaming…\">")
                .Raw(Token(visit))
                .Raw("<div><label for=\"name\">New name</label>")
                .Raw("<input type=\"text\" id=\"name\" name=\"name\" required maxlength=\"200\" autocomplete=\"off\" aria-describedby=\"name-hint")
                .Raw(problem is not null ? " name-problem\" aria-invalid=\"true" : "").Raw("\" value=\"").Text(typedName ?? map.Name).Raw("\"></div>")
                .Raw("<button type=\"submit\">Rename</button></form>")
                .Raw("<p class=\"hint\" id=\"name-hint\">Lists show the new name at once. A device that already has this map keeps its old name until its map cache is cleared and the map is downloaded again.</p>")
                .Raw("<h2>Delete</h2>")
                .Raw($"<p><a class=\"button danger\" href=\"{link}/delete\">Delete this map…</a></p>");
        }

        h.Raw("<h2>Layout</h2>");
        if (props is null || plan is null) return h.Raw("<p class=\"alert\" role=\"alert\">The layout could not be read just now; open the page again.</p>").ToString();
        h.Raw("<p>").Text($"Version {layoutVersion}: {(props.Count == 0 ? "no props placed yet" : props.Count == 1 ? "1 prop" : $"{props.Count} props")}. ")
            .Text("Only the current layout is kept: each save from a device replaces it, and earlier versions are not kept.").Raw("</p>")
            .Raw(PlanSvg.Render(map.Id, plan, props))
            .Raw("<ul class=\"legend\" aria-label=\"Kinds of props\">");
        foreach (var kind in PropKinds.Known.Append("?"))
            h.Raw("<li><svg width=\"22\" height=\"22\" viewBox=\"-11 -11 22 22\" aria-hidden=\"true\">").Raw(PropKinds.Shape(kind, 0, 0, 7)).Raw("</svg>").Text(PropKinds.Describe(kind)).Raw("</li>");
        h.Raw("</ul>");
        if (props.Count > 0)
        {
            h.Raw("<table><caption class=\"hint\">Positions in metres from the map's origin: x east, y up, z south</caption>")
                .Raw("<thead><tr><th scope=\"col\" class=\"num\">#</th><th scope=\"col\">Name</th><th scope=\"col\">Kind</th><th scope=\"col\">Position (x, y, z)</th><th scope=\"col\" class=\"num\">Facing</th><th scope=\"col\">Scale</th></tr></thead><tbody>");
            for (var i = 0; i < props.Count; i++)
            {
                var p = props[i];
                h.Raw("<tr><td class=\"num\">").Text((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)).Raw("</td>")
                    .Raw("<td>").Text(p.Name).Raw("</td><td>").Text(PropKinds.Describe(p.Name)).Raw("</td>")
                    .Raw("<td>").Text(PlanSvg.Position(p)).Raw("</td>")
                    .Raw("<td class=\"num\">").Text($"{p.HeadingDegrees}°").Raw("</td>")
                    .Raw("<td>").Text($"{ConsoleFormat.Metres(p.Scale.X)} × {ConsoleFormat.Metres(p.Scale.Y)} × {ConsoleFormat.Metres(p.Scale.Z)}").Raw("</td></tr>");
            }
            h.Raw("</tbody></table>");
        }
        return h.ToString();
    }

    /// <summary>The hidden field every change of the console carries.</summary>
    public static string Token(ConsoleVisit visit) =>
        new Html().Raw("<input type=\"hidden\" name=\"" + ConsoleVisit.TokenField + "\" value=\"").Text(visit.Token).Raw("\">").ToString();
}
