using Microsoft.AspNetCore.Http;

namespace Flipside.Backend.Http;

/// <summary>Small readings of a request shared by the routes.</summary>
internal static class RequestInfo
{
    /// <summary>The client address, for per-address throttling.</summary>
    public static string Address(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>The address the client reached the back end at, for links in replies.</summary>
    public static string BaseUrl(HttpContext ctx) => $"{ctx.Request.Scheme}://{ctx.Request.Host}{ctx.Request.PathBase}";

    /// <summary>The bearer token of the Authorization header, or null.</summary>
    public static string? Bearer(HttpContext ctx)
    {
        var header = ctx.Request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        if (!header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
            return null;
        var token = header[prefix.Length..].Trim();
        return token.Length == 0 ? null : token;
    }
}
