namespace MuseumAR.MapService.Console;

/// <summary>The sign-in form: the service's key, sent in the body of a POST and kept nowhere.</summary>
internal static class SignInPage
{
    public static string Render(string? problem, bool isPrivate) => new Html()
        .Raw("<h1>Sign in</h1>")
        .Raw(isPrivate ? "<p>This service's maps are private: sign in with the service's key to see them.</p>" : "<p>Sign in with the service's key to rename or delete maps.</p>")
        .Raw(problem is null ? "" : "<p class=\"alert\" role=\"alert\" id=\"key-problem\">" + Html.Encode(problem) + "</p>")
        .Raw($"<form method=\"post\" action=\"{ConsoleEndpoints.Root}/sign-in\" data-busy=\"Signing in…\">")
        .Raw("<p><label for=\"key\">The service's key</label>")
        .Raw("<input type=\"password\" id=\"key\" name=\"key\" required autocomplete=\"current-password\"")
        .Raw(problem is null ? "" : " aria-invalid=\"true\" aria-describedby=\"key-problem\"").Raw(" autofocus></p>")
        .Raw("<p class=\"hint\">The key the service was started with (--api-key). It is checked and not kept: your browser keeps a sign-in for 12 hours.</p>")
        .Raw("<p><button type=\"submit\">Sign in</button></p></form>").ToString();
}
