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

    [Fact]
    public async Task The_targets_page_lists_each_target_with_its_picture_size_and_metadata_all_encoded()
    {
        using var service = new ServiceHost();
        var client = service.CreateClient();
        var taught = await client.PostAsync("/v1/targets", Targets.TargetBodies.Add("<b>Sunset</b>", Targets.TargetBodies.Png(70), "1.2", """{"artist":"<i>A. Painter</i>","year":1889}"""));
        Assert.Equal(HttpStatusCode.Created, taught.StatusCode);
        var id = System.Text.Json.JsonDocument.Parse(await taught.Content.ReadAsStringAsync()).RootElement.GetProperty("id").GetString();
        Assert.Equal(HttpStatusCode.Created, (await client.PostAsync("/v1/targets", Targets.TargetBodies.Add("Harbour", Targets.TargetBodies.Png(71)))).StatusCode);

        Assert.Contains("href=\"/console/targets\"", await client.GetStringAsync("/console"));
        var page = await client.GetStringAsync("/console/targets");
        Assert.Equal(2, Regex.Matches(page, "<tr><td>").Count);
        Assert.DoesNotContain("<b>Sunset", page);
        Assert.Contains("&lt;b&gt;Sunset&lt;/b&gt;", page);
        Assert.Contains("artist: &lt;i&gt;A. Painter&lt;/i&gt;; year: 1889", page);
        var read = WebUtility.HtmlDecode(page);
        Assert.Contains("1.2 × 0.801 m (640 × 427 px)", read);
        Assert.Contains("640 × 427 px, width not given", read);
        Assert.Equal(Targets.TargetBodies.Png(70), await client.GetByteArrayAsync($"/console/targets/{id}/picture"));
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync($"/console/targets/{Guid.Empty}/picture")).StatusCode);
    }

    [Fact]
    public async Task On_a_private_service_the_targets_and_their_pictures_need_the_sign_in()
    {
        using var service = new ServiceHost(apiKey: "k", isPrivate: true);
        var client = service.CreateClient(new Microsoft.AspNetCore.Mvc.Testing.WebApplicationFactoryClientOptions { AllowAutoRedirect = false });
        var answer = await client.GetAsync("/console/targets");
        Assert.Equal((HttpStatusCode.SeeOther, "/console/sign-in"), (answer.StatusCode, answer.Headers.Location!.OriginalString));
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.GetAsync($"/console/targets/{Guid.NewGuid()}/picture")).StatusCode);
    }
}
