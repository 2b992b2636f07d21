using System.Security.Cryptography;
using System.Text;

namespace MuseumAR.MapService.Api;

/// <summary>The bearer-key check: writes need the key when the service has one; reads too when it is private.</summary>
public static class KeyCheck
{
    /// <summary>An endpoint filter for a call that writes (<paramref name="write"/>) or reads.</summary>
    public static Func<EndpointFilterInvocationContext, EndpointFilterDelegate, ValueTask<object?>> For(bool write) => async (ctx, next) =>
    {
        var options = ctx.HttpContext.RequestServices.GetRequiredService<ServiceOptions>();
        if (options.ApiKey is null || (!write && !options.Private)) return await next(ctx);
        var header = ctx.HttpContext.Request.Headers.Authorization.ToString();
        if (!header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
        {
            ctx.HttpContext.Response.Headers.WWWAuthenticate = "Bearer";
            return Problems.Of(StatusCodes.Status401Unauthorized, "This call needs the service's key: send \"Authorization: Bearer KEY\"");
        }
        if (!Matches(header["Bearer ".Length..].Trim(), options.ApiKey))
            return Problems.Of(StatusCodes.Status403Forbidden, "The key sent is not this service's key");
        return await next(ctx);
    };

    // Hashing first makes the comparison take the same time whatever the lengths.
    private static bool Matches(string given, string key) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(key)));
}
