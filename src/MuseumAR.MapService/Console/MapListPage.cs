using MuseumAR.MapService.Storage;

namespace MuseumAR.MapService.Console;

/// <summary>The console's home: the maps, oldest first, a page at a time, each with its preview, name, size and date.</summary>
internal static class MapListPage
{
    /// <summary>Maps on one page.</summary>
    public const int PageSize = 20;

    public static string Render(IReadOnlyList<MapRecord> page, bool later, string? next, string? notice)
    {
        var h = new Html().Raw("<h1>Maps</h1>").Raw($"<p class=\"hint\"><a href=\"{ConsoleEndpoints.Root}/targets\">The image targets</a> the service recognises</p>");
        if (notice is not null) h.Raw("<p class=\"notice\" role=\"status\">").Text(notice).Raw("</p>");
        if (page.Count == 0 && !later)
            return h.Raw("<p>No maps yet. A map appears here once a device hosts it (the editor's Create view, then Upload).</p>").ToString();
        h.Raw("<table><caption class=\"hint\">").Text($"{(later ? "A later page" : "The first page")}: {page.Count} {(page.Count == 1 ? "map" : "maps")}, oldest first, {PageSize} a page").Raw("</caption>")
            .Raw("<thead><tr><th scope=\"col\">Preview</th><th scope=\"col\">Name</th><th scope=\"col\" class=\"num\">Points</th><th scope=\"col\" class=\"num\">Size</th><th scope=\"col\">Hosted</th></tr></thead><tbody>");
        foreach (var m in page)
        {
            var link = $"{ConsoleEndpoints.Root}/maps/{m.Id}";
            h.Raw("<tr><td>");
            if (m.PreviewSize > 0) h.Raw($"<img class=\"thumb\" src=\"{link}/preview\" alt=\"Preview of ").Text(m.Name).Raw("\" loading=\"lazy\">");
            else h.Raw("<span class=\"nothumb\">No preview</span>");
            h.Raw($"</td><td><a href=\"{link}\">").Text(m.Name).Raw("</a></td>")
                .Raw("<td class=\"num\">").Text(ConsoleFormat.Count(m.Points)).Raw("</td>")
                .Raw("<td class=\"num\">").Text(ConsoleFormat.Size(m.DownloadSize)).Raw("</td>")
                .Raw($"<td><time datetime=\"{ConsoleFormat.MachineDate(m.Created)}\">").Text(ConsoleFormat.Date(m.Created)).Raw("</time></td></tr>");
        }
        h.Raw("</tbody></table><nav class=\"pages\" aria-label=\"Pages\">");
        if (later) h.Raw($"<a href=\"{ConsoleEndpoints.Root}\">First page</a>");
        if (next is not null) h.Raw($"<a rel=\"next\" href=\"{ConsoleEndpoints.Root}?after={next}\">Next page</a>");
        return h.Raw("</nav>").ToString();
    }
}
