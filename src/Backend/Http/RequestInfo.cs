using System.Net;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using IPNetwork = System.Net.IPNetwork;

namespace Flipside.Backend.Http;

/// <summary>Small readings of a request shared by the routes.</summary>
internal static class RequestInfo
{
    /// <summary>
    /// The client address, for per-address limits: the socket's, unless that is a trusted
    /// proxy; then X-Forwarded-For is read from the right, past trusted hops, to the first
    /// that is not (what a client writes further left is never reached).
    /// </summary>
    public static string Address(HttpContext ctx, IReadOnlyList<IPNetwork> trustedProxies)
    {
        if (ctx.Connection.RemoteIpAddress is not { } socket)
            return "unknown";
        var client = Plain(socket);
        if (!IsTrusted(client, trustedProxies))
            return client.ToString();
        var hops = string.Join(',', ctx.Request.Headers[ForwardedHeadersDefaults.XForwardedForHeaderName].ToArray())
            .Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        for (var i = hops.Length - 1; i >= 0; i--)
        {
            // A hop that is not an address ends the walk at the last trusted one.
            if (!IPEndPoint.TryParse(hops[i], out var hop))
                break;
            client = Plain(hop.Address);
            if (!IsTrusted(client, trustedProxies))
                break;
        }
        return client.ToString();
    }

    /// <summary>
    /// The address links in replies start with: the configured public address, else the
    /// address this connection reached us at. Never the Host header, which the client writes.
    /// </summary>
    public static string BaseUrl(HttpContext ctx, Uri? publicUrl)
    {
        if (publicUrl is not null)
            return publicUrl.AbsoluteUri.TrimEnd('/');
        var local = ctx.Connection.LocalIpAddress is { } ip ? new IPEndPoint(Plain(ip), ctx.Connection.LocalPort).ToString() : "localhost";
        return $"{ctx.Request.Scheme}://{local}{ctx.Request.PathBase}";
    }

    /// <summary>Parses an address or CIDR block ("10.0.0.5", "10.0.0.0/8", "fd00::/8").</summary>
    public static bool TryParseNetwork(string text, out IPNetwork network)
    {
        if (IPNetwork.TryParse(text, out network))
            return true;
        if (IPAddress.TryParse(text, out var single))
        {
            single = Plain(single);
            network = new IPNetwork(single, single.GetAddressBytes().Length * 8);
            return true;
        }
        return false;
    }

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

    /// <summary>True when <paramref name="text"/> holds no control characters (line feeds included).</summary>
    public static bool Printable(string text) => !text.Any(char.IsControl);

    private static bool IsTrusted(IPAddress address, IReadOnlyList<IPNetwork> trusted)
    {
        foreach (var n in trusted)
            if (n.Contains(address))
                return true;
        return false;
    }

    // An IPv4 client on a dual-stack socket shows as ::ffff:a.b.c.d; limits and proxies know it as a.b.c.d.
    private static IPAddress Plain(IPAddress a) => a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a;
}
