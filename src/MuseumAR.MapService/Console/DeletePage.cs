using MuseumAR.MapService.Storage;

namespace MuseumAR.MapService.Console;

/// <summary>The question before a map is deleted.</summary>
internal static class DeletePage
{
    public static string Render(ConsoleVisit visit, MapRecord map)
    {
        var link = $"{ConsoleEndpoints.Root}/maps/{map.Id}";
        return new Html().Raw("<h1>Delete “").Text(map.Name).Raw("”?</h1>")
            .Raw("<p>The map, its preview and its layout are removed from the service, for every device. A device that has it in its map cache keeps that copy until the cache is cleared. This cannot be undone.</p>")
            .Raw($"<form class=\"inline\" method=\"post\" action=\"{link}/delete\" data-busy=\"Deleting…\">").Raw(MapPage.Token(visit))
            .Raw("<button type=\"submit\" class=\"danger\">Delete the map</button> ")
            .Raw($"<a href=\"{link}\">No, keep it</a></form>").ToString();
    }
}
