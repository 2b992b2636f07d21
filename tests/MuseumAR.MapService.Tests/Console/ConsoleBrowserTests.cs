using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using Microsoft.Playwright;
using MuseumAR.MapFormat;
using MuseumAR.MapService.Console;

namespace MuseumAR.MapService.Tests.Console;

/// <summary>The console as staff use it: a real service process, headless Chromium, clicks and typing.</summary>
public sealed class ConsoleBrowserTests : IClassFixture<Browser>
{
    private const string Key = "museum staff key 7";
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(15);
    private readonly Browser browser;

    public ConsoleBrowserTests(Browser browser) => this.browser = browser;

    [BrowserFact]
    public async Task Staff_sign_in_see_a_hosted_map_and_the_layout_a_device_placed_rename_it_and_delete_it()
    {
        using var data = new TempFolder();
        using var server = ServerProcess.Start(data.Path, "--api-key", Key);
        using var api = Api(server, Key);
        var upload = MapBodies.MapFileOf(20_000, name: "as the device called it");
        var created = await api.PostAsync("/v1/maps", MapBodies.Host("Hall north", upload, PreviewPng()));
        var map = (await created.Content.ReadFromJsonAsync<MapJsonView>())!;
        await PlaceAsDevice(api, map.Id, """
            [{"Name":"Vase","Position":[1,0,2],"Rotation":[0,0,0,1],"Scale":[1,1,1]},
             {"Name":"Bench","Position":[-3,0,-1],"Rotation":[0,0.7071068,0,0.7071068],"Scale":[1,1,1]},
             {"Name":"VideoPanel","Position":[3,1.6,-4.4],"Rotation":[0,0,0,1],"Scale":[1.2,0.7,1]}]
            """);

        await using var context = await browser.Chromium.NewContextAsync(new BrowserNewContextOptions { ViewportSize = new ViewportSize { Width = 1100, Height = 760 } });
        var page = await context.NewPageAsync();
        page.SetDefaultTimeout((float)Wait.TotalMilliseconds);

        // open the console: reads are open, so it shows the maps but offers no changes
        await page.GotoAsync(new Uri(server.Address, "/console").ToString());
        await Expect(page.GetByText("Looking only."));
        await page.GetByRole(AriaRole.Link, new() { Name = "Hall north" }).ClickAsync();
        await Expect(page.GetByRole(AriaRole.Heading, new() { Name = "Hall north", Level = 1 }));
        Assert.Equal(0, await page.GetByRole(AriaRole.Button, new() { Name = "Rename" }).CountAsync());

        // a wrong key is refused and says so
        await page.GetByRole(AriaRole.Link, new() { Name = "Sign in" }).ClickAsync();
        await page.GetByLabel("The service's key").FillAsync("not the key");
        await page.GetByRole(AriaRole.Button, new() { Name = "Sign in" }).ClickAsync();
        await Expect(page.GetByRole(AriaRole.Alert).Filter(new() { HasText = "That is not this service's key" }));

        // the right key signs in; the session cookie holds no key and no script can read it
        await page.GetByLabel("The service's key").FillAsync(Key);
        await page.GetByRole(AriaRole.Button, new() { Name = "Sign in" }).ClickAsync();
        await Expect(page.GetByText("Signed in"));
        var session = Assert.Single(await context.CookiesAsync(), c => c.Name == "museumar_console");
        Assert.True(session.HttpOnly);
        Assert.Equal(SameSiteAttribute.Strict, session.SameSite);
        Assert.DoesNotContain(Key, Uri.UnescapeDataString(session.Value));
        Assert.DoesNotContain(Key, page.Url);

        // the list: the map with its preview, points, size and date
        var row = page.GetByRole(AriaRole.Row).Filter(new() { HasText = "Hall north" });
        await Expect(row);
        Assert.Contains("20,000", await row.InnerTextAsync());
        Assert.Contains("KB", await row.InnerTextAsync());
        var thumb = row.GetByRole(AriaRole.Img, new() { Name = "Preview of Hall north" });
        await page.WaitForFunctionAsync("img => img.complete && img.naturalWidth === 64", await thumb.ElementHandleAsync());

        // the map: its layout from above, each prop by kind with its name and position
        await page.GetByRole(AriaRole.Link, new() { Name = "Hall north" }).ClickAsync();
        await Expect(page.GetByText("Version 2: 3 props."));
        Assert.Equal(3, await page.Locator("svg.plan g.prop").CountAsync());
        foreach (var label in new[] { "1 Vase", "2 Bench", "3 VideoPanel" })
            await Expect(page.Locator("svg.plan text", new() { HasText = label }));
        await Expect(page.GetByRole(AriaRole.Row).Filter(new() { HasText = "(1.00, 0.00, 2.00)" }).Filter(new() { HasText = "Vase" }));
        await Expect(page.GetByRole(AriaRole.Row).Filter(new() { HasText = "(3.00, 1.60, -4.40)" }).Filter(new() { HasText = "Video panel" }));
        var plan = await page.Locator("svg.plan image").GetAttributeAsync("href");
        // The README's picture of the console (MUSEUMAR_CONSOLE_PNG=docs/console.png), once the plan's picture is in.
        await page.WaitForFunctionAsync("() => performance.getEntriesByType('resource').some(r => r.name.endsWith('/plan.png'))");
        if (Environment.GetEnvironmentVariable("MUSEUMAR_CONSOLE_PNG") is { Length: > 0 } shot)
            await page.ScreenshotAsync(new() { Path = shot, FullPage = true });
        Assert.Equal("image/png", (await page.APIRequest.GetAsync(new Uri(server.Address, plan!).ToString())).Headers["content-type"]);

        // a change without the page's form token is refused, and so is one sent from another site
        var withoutToken = await context.APIRequest.PostAsync(new Uri(server.Address, $"/console/maps/{map.Id}/name").ToString(), new()
        {
            Headers = new Dictionary<string, string> { ["Origin"] = server.Address.GetLeftPart(UriPartial.Authority) },
            Form = context.APIRequest.CreateFormData().Set("name", "Forged"),
        });
        Assert.Equal(403, withoutToken.Status);
        Assert.Contains("This change was refused", await withoutToken.TextAsync());
        var token = await page.Locator("input[name=form_token]").First.InputValueAsync();
        var crossSite = await context.APIRequest.PostAsync(new Uri(server.Address, $"/console/maps/{map.Id}/name").ToString(), new()
        {
            Headers = new Dictionary<string, string> { ["Origin"] = "http://elsewhere.example" },
            Form = context.APIRequest.CreateFormData().Set("name", "Forged").Set("form_token", token),
        });
        Assert.Equal(403, crossSite.Status);
        Assert.Equal("Hall north", (await api.GetFromJsonAsync<MapJsonView>($"/v1/maps/{map.Id}"))!.Name);

        // rename: the notice tells what devices will see; the service lists the new name at once
        await page.GetByLabel("New name").FillAsync("Hall south <west>");
        await page.GetByRole(AriaRole.Button, new() { Name = "Rename" }).ClickAsync();
        await Expect(page.GetByRole(AriaRole.Status).Filter(new() { HasText = "once their map cache is cleared" }));
        await Expect(page.GetByRole(AriaRole.Heading, new() { Name = "Hall south <west>", Level = 1 }));
        Assert.Equal("Hall south <west>", Assert.Single((await api.GetFromJsonAsync<MapJsonView[]>("/v1/maps"))!).Name);
        var served = MapFile.Decode(await api.GetByteArrayAsync($"/v1/maps/{map.Id}/points"));
        Assert.Equal("Hall south <west>", served.Header.Name);
        Assert.Equal(MapFile.Decode(upload).Points, served.Points);

        // delete, after the question
        await page.GetByRole(AriaRole.Link, new() { Name = "Delete this map…" }).ClickAsync();
        await Expect(page.GetByRole(AriaRole.Heading, new() { Name = "Delete “Hall south <west>”?" }));
        await page.GetByRole(AriaRole.Button, new() { Name = "Delete the map" }).ClickAsync();
        await Expect(page.GetByRole(AriaRole.Status).Filter(new() { HasText = "The map was deleted." }));
        await Expect(page.GetByText("No maps yet."));
        Assert.Equal(HttpStatusCode.NotFound, (await api.GetAsync($"/v1/maps/{map.Id}")).StatusCode);

        Assert.DoesNotContain(Key, server.Output);
    }

    [BrowserFact]
    public async Task A_private_service_shows_nothing_but_the_sign_in_until_the_key_is_given()
    {
        using var data = new TempFolder();
        using var server = ServerProcess.Start(data.Path, "--api-key", Key, "--private");
        using var api = Api(server, Key);
        var map = (await (await api.PostAsync("/v1/maps", MapBodies.Host("Secret hall", MapBodies.MapFileOf(50), PreviewPng()))).Content.ReadFromJsonAsync<MapJsonView>())!;

        await using var context = await browser.Chromium.NewContextAsync();
        var page = await context.NewPageAsync();
        page.SetDefaultTimeout((float)Wait.TotalMilliseconds);
        await page.GotoAsync(new Uri(server.Address, "/console").ToString());
        await Expect(page.GetByRole(AriaRole.Heading, new() { Name = "Sign in" }));
        Assert.DoesNotContain("Secret hall", await page.ContentAsync());
        Assert.Equal(401, (await page.APIRequest.GetAsync(new Uri(server.Address, $"/console/maps/{map.Id}/preview").ToString())).Status);

        await page.GetByLabel("The service's key").FillAsync(Key);
        await page.Keyboard.PressAsync("Enter");
        await Expect(page.GetByRole(AriaRole.Link, new() { Name = "Secret hall" }));
    }

    [BrowserFact]
    public async Task A_service_without_a_key_is_open_and_still_refuses_forged_changes()
    {
        using var data = new TempFolder();
        using var server = ServerProcess.Start(data.Path);
        using var api = Api(server, null);
        var map = (await (await api.PostAsync("/v1/maps", MapBodies.Host("Open hall", MapBodies.MapFileOf(50)))).Content.ReadFromJsonAsync<MapJsonView>())!;

        await using var context = await browser.Chromium.NewContextAsync();
        var page = await context.NewPageAsync();
        page.SetDefaultTimeout((float)Wait.TotalMilliseconds);
        await page.GotoAsync(new Uri(server.Address, $"/console/maps/{map.Id}").ToString());
        await Expect(page.GetByText("This service has no key"));
        var forged = await context.APIRequest.PostAsync(new Uri(server.Address, $"/console/maps/{map.Id}/delete").ToString(), new()
        {
            Form = context.APIRequest.CreateFormData().Set("form_token", "guessed"),
        });
        Assert.Equal(403, forged.Status);
        Assert.Equal(HttpStatusCode.OK, (await api.GetAsync($"/v1/maps/{map.Id}")).StatusCode);
        await page.GetByLabel("New name").FillAsync("Open hall, renamed");
        await page.GetByLabel("New name").PressAsync("Enter");
        await Expect(page.GetByRole(AriaRole.Heading, new() { Name = "Open hall, renamed", Level = 1 }));
    }

    private static HttpClient Api(ServerProcess server, string? key)
    {
        var api = new HttpClient { BaseAddress = server.Address };
        if (key is not null) api.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", key);
        return api;
    }

    /// <summary>Saves a layout as the app's edit view does: naming the version it last saw (a new map's, 1).</summary>
    private static async Task PlaceAsDevice(HttpClient api, string id, string props)
    {
        var put = new HttpRequestMessage(HttpMethod.Put, $"/v1/maps/{id}/layout") { Content = new StringContent(props, Encoding.UTF8, "application/json") };
        put.Headers.IfMatch.Add(new EntityTagHeaderValue("\"1\""));
        Assert.Equal(HttpStatusCode.OK, (await api.SendAsync(put)).StatusCode);
    }

    /// <summary>A 64 × 36 picture, as a device's camera preview would be (a gradient, so it is seen in a screenshot).</summary>
    private static byte[] PreviewPng()
    {
        var rgba = new byte[64 * 36 * 4];
        for (var y = 0; y < 36; y++)
        for (var x = 0; x < 64; x++)
        {
            var i = (y * 64 + x) * 4;
            rgba[i] = (byte)(120 + x * 2); rgba[i + 1] = (byte)(90 + y * 3); rgba[i + 2] = 70; rgba[i + 3] = 255;
        }
        return PngWriter.Encode(64, 36, rgba);
    }

    private static Task Expect(ILocator locator) => locator.First.WaitForAsync(new() { State = WaitForSelectorState.Visible });
}
