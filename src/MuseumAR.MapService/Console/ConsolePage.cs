namespace MuseumAR.MapService.Console;

/// <summary>The frame of every console page: the header with who is signed in, the content, and the answer's headers.</summary>
internal static class ConsolePage
{
    // The pages load nothing from anywhere else, run only the console's own script and cannot be framed.
    private const string Policy = "default-src 'none'; img-src 'self'; style-src 'self'; script-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";

    /// <summary>A whole page as the answer.</summary>
    public static IResult Send(HttpContext http, ConsoleVisit visit, int status, string title, string content)
    {
        var page = new Html()
            .Raw("<!doctype html>\n<html lang=\"en\"><head><meta charset=\"utf-8\">")
            .Raw("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">")
            .Raw("<title>").Text(title).Raw(" — MuseumAR maps</title>")
            .Raw($"<link rel=\"stylesheet\" href=\"{ConsoleEndpoints.Root}/console.css\">")
            .Raw($"<script src=\"{ConsoleEndpoints.Root}/console.js\" defer></script></head>\n<body>")
            .Raw("<a class=\"skip\" href=\"#main\">Skip to the content</a>")
            .Raw($"<header><a class=\"brand\" href=\"{ConsoleEndpoints.Root}\">MuseumAR maps</a>")
            .Raw(Who(visit))
            .Raw("</header>\n<main id=\"main\" tabindex=\"-1\">")
            .Raw(content)
            .Raw("</main></body></html>\n");
        Secure(http);
        return Results.Content(page.ToString(), "text/html; charset=utf-8", System.Text.Encoding.UTF8, status);
    }

    /// <summary>The headers every console answer carries.</summary>
    public static void Secure(HttpContext http)
    {
        var h = http.Response.Headers;
        h.ContentSecurityPolicy = Policy;
        h.XContentTypeOptions = "nosniff";
        // Not "no-referrer": a browser then sends a form's Origin as "null", which the change check refuses.
        h["Referrer-Policy"] = "same-origin";
        h.CacheControl = "no-store";
    }

    /// <summary>A page with one heading and one message, for errors and refusals.</summary>
    public static IResult Message(HttpContext http, ConsoleVisit visit, int status, string title, string message, bool alert = true) =>
        Send(http, visit, status, title, new Html()
            .Raw("<h1>").Text(title).Raw("</h1>")
            .Raw(alert ? "<p class=\"alert\" role=\"alert\">" : "<p>").Text(message).Raw("</p>")
            .Raw($"<p><a href=\"{ConsoleEndpoints.Root}\">Back to the maps</a></p>").ToString());

    private static string Who(ConsoleVisit visit) => visit.Access switch
    {
        ConsoleAccess.SignedIn => new Html()
            .Raw($"<form class=\"who\" method=\"post\" action=\"{ConsoleEndpoints.Root}/sign-out\">")
            .Raw("<span>Signed in</span> ")
            .Raw("<input type=\"hidden\" name=\"" + ConsoleVisit.TokenField + "\" value=\"").Text(visit.Token).Raw("\">")
            .Raw("<button type=\"submit\" class=\"quiet\">Sign out</button></form>").ToString(),
        ConsoleAccess.ReadOnly => $"<p class=\"who\">Looking only. <a href=\"{ConsoleEndpoints.Root}/sign-in\">Sign in</a> to rename or delete maps.</p>",
        ConsoleAccess.Open => "<p class=\"who\">This service has no key: anyone who reaches it may change its maps.</p>",
        _ => "",
    };
}
