using System.Security.Cryptography;
using System.Buffers.Text;

namespace MuseumAR.MapService.Console;

/// <summary>
/// One request to the console: who is asking (signed in, read-only, …) and the form token its pages
/// carry. On a service without a key there is no sign-in; the token is then a random value kept in a
/// cookie of its own that a form must repeat (a page of another site can neither read the cookie nor
/// send it: it is SameSite=Strict).
/// </summary>
internal sealed class ConsoleVisit
{
    /// <summary>The cookie of the token on a service without a key.</summary>
    public const string OpenTokenCookie = "museumar_console_form";

    /// <summary>The form field every change carries.</summary>
    public const string TokenField = "form_token";

    private ConsoleVisit(ConsoleAccess access, string? token)
    {
        Access = access;
        Token = token;
    }

    /// <summary>What the visitor may do.</summary>
    public ConsoleAccess Access { get; }

    /// <summary>The token the visitor's forms carry; null when the visitor may change nothing.</summary>
    public string? Token { get; }

    /// <summary>True when the visitor may rename and delete maps.</summary>
    public bool MayChange => Access is ConsoleAccess.Open or ConsoleAccess.SignedIn;

    /// <summary>True when the visitor may see maps.</summary>
    public bool MayRead => Access != ConsoleAccess.Locked;

    /// <summary>Works out the visit from the request's cookies (and gives an open service's visitor a token cookie when it has none).</summary>
    public static ConsoleVisit Of(HttpContext http, ServiceOptions options)
    {
        if (options.ApiKey is not { } key)
        {
            var token = http.Request.Cookies[OpenTokenCookie];
            if (token is null || token.Length != 32)
            {
                token = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(24));
                http.Response.Cookies.Append(OpenTokenCookie, token, ConsoleCookies.Options(http, null));
            }
            return new ConsoleVisit(ConsoleAccess.Open, token);
        }
        var sessions = new ConsoleSession(key);
        if (sessions.Verify(http.Request.Cookies[ConsoleSession.CookieName], DateTimeOffset.UtcNow) is { } nonce)
            return new ConsoleVisit(ConsoleAccess.SignedIn, sessions.FormToken(nonce));
        return new ConsoleVisit(options.Private ? ConsoleAccess.Locked : ConsoleAccess.ReadOnly, null);
    }

    /// <summary>True when a form sent by this visitor carries the token of its pages.</summary>
    public bool TokenMatches(string? sent) => Token is not null && ConsoleSession.SameText(Token, sent);
}
