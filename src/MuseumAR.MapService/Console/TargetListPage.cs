using System.Globalization;
using System.Text.Json;
using MuseumAR.MapService.Storage;

namespace MuseumAR.MapService.Console;

/// <summary>The image targets the service recognises, in the order they were taught, a page at a time, each with its picture, name, size, metadata and corners.</summary>
internal static class TargetListPage
{
    /// <summary>Targets on one page.</summary>
    public const int PageSize = 20;

    public static string Render(IReadOnlyList<TargetRecord> page, bool later, string? next)
    {
        var h = new Html().Raw("<h1>Image targets</h1>")
            .Raw("<p class=\"hint\">The pictures a visitor's phone recognises in its camera image. Teach the service a picture with <code>POST /v1/targets</code> (docs/map-service.md).</p>");
        if (page.Count == 0 && !later) return h.Raw("<p>No targets yet.</p>").ToString();
        h.Raw("<table><caption class=\"hint\">").Text($"{(later ? "A later page" : "The first page")}: {page.Count} {(page.Count == 1 ? "target" : "targets")}, oldest first, {PageSize} a page").Raw("</caption>")
            .Raw("<thead><tr><th scope=\"col\">Picture</th><th scope=\"col\">Name</th><th scope=\"col\">Size</th><th scope=\"col\">Metadata</th><th scope=\"col\" class=\"num\">Corners</th><th scope=\"col\">Taught</th></tr></thead><tbody>");
        foreach (var t in page)
        {
            h.Raw($"<tr><td><img class=\"thumb\" src=\"{ConsoleEndpoints.Root}/targets/{t.Id}/picture\" alt=\"The picture of ").Text(t.Name).Raw("\" loading=\"lazy\"></td>")
                .Raw("<td>").Text(t.Name).Raw("</td>")
                .Raw("<td>").Text(Size(t)).Raw("</td>")
                .Raw("<td>").Text(Metadata(t.Metadata)).Raw("</td>")
                .Raw("<td class=\"num\">").Text(ConsoleFormat.Count(t.FeatureCount)).Raw("</td>")
                .Raw($"<td><time datetime=\"{ConsoleFormat.MachineDate(t.Created)}\">").Text(ConsoleFormat.Date(t.Created)).Raw("</time></td></tr>");
        }
        h.Raw("</tbody></table><nav class=\"pages\" aria-label=\"Pages\">");
        if (later) h.Raw($"<a href=\"{ConsoleEndpoints.Root}/targets\">First page</a>");
        if (next is not null) h.Raw($"<a rel=\"next\" href=\"{ConsoleEndpoints.Root}/targets?after={next}\">Next page</a>");
        return h.Raw("</nav>").ToString();
    }

    private static string Size(TargetRecord t)
    {
        var pixels = string.Create(CultureInfo.InvariantCulture, $"{t.PictureWidth} × {t.PictureHeight} px");
        if (t.Width is not { } width) return pixels + ", width not given";
        return string.Create(CultureInfo.InvariantCulture, $"{width:0.###} × {width * t.PictureHeight / t.PictureWidth:0.###} m ({pixels})");
    }

    // The metadata as its keys and values read, one pair after another; nested values as their JSON.
    private static string Metadata(string? json)
    {
        if (json is null) return "—";
        using var document = JsonDocument.Parse(json);
        var pairs = document.RootElement.EnumerateObject().Select(p => p.Name + ": " + (p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : p.Value.GetRawText())).ToArray();
        return pairs.Length == 0 ? "—" : string.Join("; ", pairs);
    }
}
