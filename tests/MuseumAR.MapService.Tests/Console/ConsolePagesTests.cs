using System.Net;
using System.Text.RegularExpressions;

namespace MuseumAR.MapService.Tests.Console;

public sealed class ConsolePagesTests
{
    [Fact]
    public async Task The_list_goes_twenty_maps_a_page_with_a_link_to_the_next_and_names_are_encoded()
    {
        using var service = new ServiceHost();
        var client = service.CreateClient();
        for (var i = 0; i < 25; i++)
            Assert.Equal(HttpStatusCode.Created, (await client.PostAsync("/v1/maps", MapBodies.Host(i == 0 ? "<script>alert(1)</script>" : $"Hall {i}", MapBodies.MapFileOf(21)))).StatusCode);

        var first = await client.GetStringAsync("/console");
        Assert.Equal(20, Regex.Matches(first, "<tr><td>").Count);
        Assert.DoesNotContain("<script>alert", first);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", first);
        var next = Regex.Match(first, "rel=\"next\" href=\"(?<href>[^\"]+)\"").Groups["href"].Value;
        Assert.StartsWith("/console?after=", next);

        var second = await client.GetStringAsync(next);
        Assert.Equal(5, Regex.Matches(second, "<tr><td>").Count);
        Assert.Contains("Hall 24", second);
        Assert.DoesNotContain("rel=\"next\"", second);
    }
}
