using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace MuseumAR.MapService.Console;

/// <summary>
/// The console's sign-in, kept in a cookie that holds no key: when it was issued, a random nonce and
/// a MAC over both made with a secret derived from the service's key. Every instance that has the
/// key checks it without shared state, and changing the key signs everybody out. The form token
/// against cross-site requests is a MAC of the nonce, so a page of this session can send forms and no
/// other page can.
/// </summary>
internal sealed class ConsoleSession
{
    /// <summary>The session cookie's name.</summary>
    public const string CookieName = "museumar_console";

    /// <summary>How long a sign-in lasts.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(12);

    private readonly byte[] secret;

    /// <summary>Sessions of the service whose key is <paramref name="apiKey"/>.</summary>
    public ConsoleSession(string apiKey) =>
        secret = HMACSHA256.HashData(Encoding.UTF8.GetBytes(apiKey), "MuseumAR console session 1"u8);

    /// <summary>A new session's cookie value; <paramref name="nonce"/> is what its form token is made from.</summary>
    public string Issue(DateTimeOffset now, out string nonce)
    {
        nonce = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(24));
        var body = now.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture) + "." + nonce;
        return body + "." + Mac("session|" + body);
    }

    /// <summary>The nonce of a cookie value that this service issued and that has not expired, else null.</summary>
    public string? Verify(string? cookie, DateTimeOffset now)
    {
        if (string.IsNullOrEmpty(cookie) || cookie.Length > 200) return null;
        var parts = cookie.Split('.');
        if (parts.Length != 3 || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var issued)) return null;
        var body = parts[0] + "." + parts[1];
        if (!SameText(Mac("session|" + body), parts[2])) return null;
        var age = now - DateTimeOffset.FromUnixTimeSeconds(issued);
        return age < TimeSpan.Zero || age > Lifetime ? null : parts[1];
    }

    /// <summary>The form token of the session with <paramref name="nonce"/>.</summary>
    public string FormToken(string nonce) => Mac("form|" + nonce);

    /// <summary>True when <paramref name="given"/> is the key, compared in constant time.</summary>
    public static bool IsKey(string given, string key) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(key)));

    /// <summary>Compares two tokens in constant time.</summary>
    public static bool SameText(string a, string? b) =>
        b is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    private string Mac(string text) => Base64Url.EncodeToString(HMACSHA256.HashData(secret, Encoding.UTF8.GetBytes(text)));
}
