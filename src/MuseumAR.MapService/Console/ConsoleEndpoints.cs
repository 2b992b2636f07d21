using System.Data.Common;
using Microsoft.Net.Http.Headers;
using MuseumAR.MapFormat;
using MuseumAR.MapService.Api;
using MuseumAR.MapService.Storage;

namespace MuseumAR.MapService.Console;

/// <summary>
/// The web console for the museum's staff at /console: server-rendered pages over the same store as
/// the API. Sign-in with the service's key (open when it has none; looking only, until signed in,
/// when its reads are open), the maps a page at a time, one map with its layout from above, rename
/// and delete. Every change is a POST that must carry the page's form token and come from this
/// service's own pages; the key is only ever sent in a sign-in's body.
/// </summary>
public static class ConsoleEndpoints
{
    /// <summary>Where the console lives.</summary>
    public const string Root = "/console";

    private const string Busy = "The maps cannot be reached just now";

    /// <summary>Adds the console's pages; they are not part of the API's description.</summary>
    public static void Map(WebApplication app)
    {
        var console = app.MapGroup(Root).ExcludeFromDescription().AddEndpointFilter(CatchStoreFailures);
        console.MapGet("/console.css", () => Asset(ConsoleAssets.Css, "text/css"));
        console.MapGet("/console.js", () => Asset(ConsoleAssets.Js, "text/javascript"));
        console.MapGet("/sign-in", SignInForm);
        console.MapPost("/sign-in", SignIn);
        console.MapPost("/sign-out", SignOut);
        console.MapGet("", List);
        console.MapGet("/maps/{id}", Show);
        console.MapGet("/maps/{id}/preview", Preview);
        console.MapGet("/maps/{id}/plan.png", PlanPicture);
        console.MapPost("/maps/{id}/name", Rename);
        console.MapGet("/maps/{id}/delete", AskDelete);
        console.MapPost("/maps/{id}/delete", Delete);
        console.MapGet("/targets", Targets);
        console.MapGet("/targets/{id}/picture", TargetPicture);
    }

    private static IResult Asset(string text, string type) =>
        Results.Text(text, type + "; charset=utf-8", System.Text.Encoding.UTF8);

    private static ConsoleVisit VisitOf(HttpContext http) => ConsoleVisit.Of(http, http.RequestServices.GetRequiredService<ServiceOptions>());

    private static IResult SignInForm(HttpContext http)
    {
        var visit = VisitOf(http);
        if (visit.Access is ConsoleAccess.Open or ConsoleAccess.SignedIn) return Results.Redirect(Root);
        var options = http.RequestServices.GetRequiredService<ServiceOptions>();
        return ConsolePage.Send(http, visit, StatusCodes.Status200OK, "Sign in", SignInPage.Render(null, options.Private));
    }

    private static async Task<IResult> SignIn(HttpContext http, ServiceOptions options, ILoggerFactory logs)
    {
        var visit = VisitOf(http);
        if (options.ApiKey is not { } key) return SeeOther(Root);
        if (FromElsewhere(http)) return Refused(http, visit);
        var form = await http.Request.ReadFormAsync(http.RequestAborted);
        var given = form["key"].ToString();
        if (!ConsoleSession.IsKey(given, key))
        {
            // Who tried, never what they typed.
            logs.CreateLogger(typeof(ConsoleEndpoints)).LogWarning("Console sign-in refused: not the service's key (from {Address})", http.Connection.RemoteIpAddress);
            return ConsolePage.Send(http, visit, StatusCodes.Status401Unauthorized, "Sign in", SignInPage.Render("That is not this service's key. Check it and try again.", options.Private));
        }
        var cookie = new ConsoleSession(key).Issue(DateTimeOffset.UtcNow, out _);
        http.Response.Cookies.Append(ConsoleSession.CookieName, cookie, ConsoleCookies.Options(http, ConsoleSession.Lifetime));
        return SeeOther(Root);
    }

    private static async Task<IResult> SignOut(HttpContext http, CancellationToken ct)
    {
        var visit = VisitOf(http);
        if (!await ChangeAllowedAsync(http, visit)) return Refused(http, visit);
        http.Response.Cookies.Delete(ConsoleSession.CookieName, ConsoleCookies.Options(http, null));
        return SeeOther(Root + "/sign-in");
    }

    private static async Task<IResult> List(HttpContext http, IMapStore store, string? after, string? done, CancellationToken ct)
    {
        var visit = VisitOf(http);
        if (!visit.MayRead) return SeeOther(Root + "/sign-in");
        var from = after is not null && MapIds.TryNormalize(after, out var afterId) ? afterId : null;
        // A page named by a map deleted meanwhile starts again from the first.
        var page = await store.ListPageAsync(from, MapListPage.PageSize, ct) ?? await store.ListPageAsync(null, MapListPage.PageSize, ct);
        var next = page!.More ? page.Maps[^1].Id : null;
        var notice = done == "deleted" ? "The map was deleted." : null;
        return ConsolePage.Send(http, visit, StatusCodes.Status200OK, "Maps", MapListPage.Render(page.Maps, from is not null, next, notice));
    }

    private static async Task<IResult> Show(HttpContext http, IMapStore store, PlanCache plans, string id, string? done, CancellationToken ct)
    {
        var visit = VisitOf(http);
        if (!visit.MayRead) return SeeOther(Root + "/sign-in");
        if (await FindAsync(store, id, ct) is not { } map) return NoMap(http, visit, id);
        return await ShowPage(http, visit, store, plans, map, StatusCodes.Status200OK, done == "renamed" ? "Renamed. Devices show the new name once their map cache is cleared and the map is downloaded again." : null, null, null, ct);
    }

    private static async Task<IResult> ShowPage(HttpContext http, ConsoleVisit visit, IMapStore store, PlanCache plans, MapRecord map, int status, string? notice, string? problem, string? typed, CancellationToken ct)
    {
        var layout = await store.GetLayoutAsync(map.Id, ct);
        var plan = await plans.GetAsync(store, map, ct);
        List<PlacedProp>? props = null;
        if (layout is { } l)
        {
            try { props = PlacedProp.ParseLayout(l.Body); }
            catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or KeyNotFoundException or IndexOutOfRangeException or FormatException)
            {
                http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(ConsoleEndpoints)).LogError("Map {Id}'s layout version {Version} cannot be drawn: {Message}", map.Id, l.Version, e.Message);
            }
        }
        return ConsolePage.Send(http, visit, status, map.Name, MapPage.Render(visit, map, plan, props, layout?.Version ?? 0, notice, problem, typed));
    }

    private static async Task<IResult> Preview(HttpContext http, IMapStore store, string id, CancellationToken ct)
    {
        if (!VisitOf(http).MayRead) return Results.StatusCode(StatusCodes.Status401Unauthorized);
        if (await FindAsync(store, id, ct) is not { PreviewSize: > 0 } map || await store.OpenPreviewAsync(map, ct) is not { } png) return Results.NotFound();
        http.Response.Headers.CacheControl = "private, max-age=3600";
        return TypedResults.File(png, "image/png", entityTag: new EntityTagHeaderValue(map.ETag));
    }

    private static async Task<IResult> Targets(HttpContext http, ITargetStore store, string? after, CancellationToken ct)
    {
        var visit = VisitOf(http);
        if (!visit.MayRead) return SeeOther(Root + "/sign-in");
        var from = after is not null && MapIds.TryNormalize(after, out var afterId) ? afterId : null;
        var page = await store.ListAsync(from, TargetListPage.PageSize, ct) ?? await store.ListAsync(null, TargetListPage.PageSize, ct);
        var next = page!.More ? page.Targets[^1].Id : null;
        return ConsolePage.Send(http, visit, StatusCodes.Status200OK, "Image targets", TargetListPage.Render(page.Targets, from is not null, next));
    }

    private static async Task<IResult> TargetPicture(HttpContext http, ITargetStore store, string id, CancellationToken ct)
    {
        if (!VisitOf(http).MayRead) return Results.StatusCode(StatusCodes.Status401Unauthorized);
        if (!MapIds.TryNormalize(id, out var targetId) || await store.FindAsync(targetId, ct) is not { } target || await store.PictureAsync(targetId, ct) is not { } picture)
            return Results.NotFound();
        http.Response.Headers.CacheControl = "private, max-age=3600";
        return TypedResults.File(picture, target.PictureType, entityTag: new EntityTagHeaderValue("\"" + target.Id + "\""));
    }

    private static async Task<IResult> PlanPicture(HttpContext http, IMapStore store, PlanCache plans, string id, CancellationToken ct)
    {
        if (!VisitOf(http).MayRead) return Results.StatusCode(StatusCodes.Status401Unauthorized);
        if (await FindAsync(store, id, ct) is not { } map || await plans.GetAsync(store, map, ct) is not { Png: { } png }) return Results.NotFound();
        http.Response.Headers.CacheControl = "private, max-age=86400";
        return TypedResults.Bytes(png, "image/png");
    }

    private static async Task<IResult> Rename(HttpContext http, IMapStore store, PlanCache plans, string id, CancellationToken ct)
    {
        var visit = VisitOf(http);
        if (!await ChangeAllowedAsync(http, visit)) return Refused(http, visit);
        if (await FindAsync(store, id, ct) is not { } map) return NoMap(http, visit, id);
        var name = (await http.Request.ReadFormAsync(ct))["name"].ToString();
        if (MapNames.Problem(name) is { } problem)
            return await ShowPage(http, visit, store, plans, map, StatusCodes.Status422UnprocessableEntity, null, problem, name, ct);
        if (await store.RenameAsync(map.Id, name, ct) is null) return NoMap(http, visit, id);
        return SeeOther($"{Root}/maps/{map.Id}?done=renamed");
    }

    private static async Task<IResult> AskDelete(HttpContext http, IMapStore store, string id, CancellationToken ct)
    {
        var visit = VisitOf(http);
        if (!visit.MayRead) return SeeOther(Root + "/sign-in");
        if (!visit.MayChange) return SignInToChange(http, visit);
        if (await FindAsync(store, id, ct) is not { } map) return NoMap(http, visit, id);
        return ConsolePage.Send(http, visit, StatusCodes.Status200OK, $"Delete {map.Name}?", DeletePage.Render(visit, map));
    }

    private static async Task<IResult> Delete(HttpContext http, IMapStore store, string id, CancellationToken ct)
    {
        var visit = VisitOf(http);
        if (!await ChangeAllowedAsync(http, visit)) return Refused(http, visit);
        if (!MapIds.TryNormalize(id, out var mapId) || !await store.DeleteAsync(mapId, ct)) return NoMap(http, visit, id);
        return SeeOther(Root + "?done=deleted");
    }

    /// <summary>True when the visitor may change maps and the form is one of this console's own pages, with its token.</summary>
    private static async Task<bool> ChangeAllowedAsync(HttpContext http, ConsoleVisit visit)
    {
        if (!visit.MayChange || FromElsewhere(http) || !http.Request.HasFormContentType) return false;
        var form = await http.Request.ReadFormAsync(http.RequestAborted);
        return visit.TokenMatches(form[ConsoleVisit.TokenField].ToString());
    }

    // A browser names the page a form came from; one of another site (or an origin it hides, "null")
    // is turned away whatever it carries.
    private static bool FromElsewhere(HttpContext http)
    {
        if (http.Request.Headers["Sec-Fetch-Site"].ToString() is "cross-site" or "same-site") return true;
        var origin = http.Request.Headers.Origin.ToString();
        return origin.Length > 0 && !string.Equals(origin, $"{http.Request.Scheme}://{http.Request.Host}", StringComparison.OrdinalIgnoreCase);
    }

    private static IResult Refused(HttpContext http, ConsoleVisit visit)
    {
        if (!visit.MayChange) return SignInToChange(http, visit);
        http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(ConsoleEndpoints))
            .LogWarning("Console change refused: the form did not carry this console's token ({Method} {Path})", http.Request.Method, http.Request.Path.Value);
        return ConsolePage.Message(http, visit, StatusCodes.Status403Forbidden, "This change was refused",
            "The form did not come from this console's own page, or your sign-in changed since the page was opened. Nothing was changed. Open the page again and retry.");
    }

    private static IResult SignInToChange(HttpContext http, ConsoleVisit visit) =>
        ConsolePage.Message(http, visit, visit.Access == ConsoleAccess.Locked ? StatusCodes.Status401Unauthorized : StatusCodes.Status403Forbidden,
            "Sign in to change maps", "Renaming and deleting maps needs the service's key: sign in first. Nothing was changed.");

    private static IResult NoMap(HttpContext http, ConsoleVisit visit, string id) =>
        ConsolePage.Message(http, visit, StatusCodes.Status404NotFound, "No such map", $"There is no map {Clip(id)} on this service (it may have been deleted).");

    private static async Task<MapRecord?> FindAsync(IMapStore store, string id, CancellationToken ct) =>
        MapIds.TryNormalize(id, out var mapId) ? await store.FindAsync(mapId, ct) : null;

    private static IResult SeeOther(string to) => new SeeOtherResult(to);

    private static string Clip(string s) => s.Length <= 60 ? s : s[..60] + "…";

    // Store failures become a page a person can read (and a log line with the failure's message).
    private static async ValueTask<object?> CatchStoreFailures(EndpointFilterInvocationContext ctx, EndpointFilterDelegate next)
    {
        try
        {
            return await next(ctx);
        }
        catch (Exception e) when (e is DbException or IOException or InvalidDataException or TimeoutException)
        {
            var http = ctx.HttpContext;
            http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(ConsoleEndpoints))
                .LogError("Console {Path}: {Message}", http.Request.Path.Value, e.Message);
            return ConsolePage.Message(http, VisitOf(http), StatusCodes.Status503ServiceUnavailable, Busy,
                $"The service could not reach its maps (its database or its files) just now. Nothing was changed. Try again in a moment; if it goes on, tell the operator request {http.TraceIdentifier}.");
        }
    }

    /// <summary>303: after a POST the browser fetches the next page with GET, so a reload sends nothing again.</summary>
    private sealed class SeeOtherResult(string location) : IResult
    {
        public Task ExecuteAsync(HttpContext http)
        {
            http.Response.StatusCode = StatusCodes.Status303SeeOther;
            http.Response.Headers.Location = location;
            return Task.CompletedTask;
        }
    }
}
