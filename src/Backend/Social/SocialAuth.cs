using Flipside.Backend.Hosting;
using Flipside.Backend.Http;
using Microsoft.AspNetCore.Http;

namespace Flipside.Backend.Social;

/// <summary>Checks the bearer access token of a social call.</summary>
internal static class SocialAuth
{
    /// <summary>The identity of the call, or the 401 to answer with.</summary>
    public static async Task<(SocialIdentity? Identity, ApiError? Error)> AuthenticateAsync(BackendContext b, HttpContext ctx)
    {
        var token = RequestInfo.Bearer(ctx);
        if (token is null)
            return (null, Errors.NotAuthenticated("an access token (Authorization: Bearer …)"));
        var identity = await b.Social.ValidateTokenAsync(token, b.Now, ctx.RequestAborted);
        return identity is null ? (null, Errors.InvalidCredential("access token")) : (identity, null);
    }
}
