namespace MuseumAR.MapService.Console;

/// <summary>The console's cookies: for its own paths, out of the page's script's reach, never sent along from another site.</summary>
internal static class ConsoleCookies
{
    public static CookieOptions Options(HttpContext http, TimeSpan? lifetime) => new()
    {
        Path = ConsoleEndpoints.Root,
        HttpOnly = true,
        SameSite = SameSiteMode.Strict,
        Secure = http.Request.IsHttps,
        IsEssential = true,
        MaxAge = lifetime,
    };
}
