using Flipside.Backend.Game;
using Flipside.Backend.Http;
using Flipside.Backend.Security;
using Flipside.Backend.Social;
using Microsoft.AspNetCore.Http;

namespace Flipside.Backend.Hosting;

/// <summary>A route's handler, called once the caller is known and the body is read and checked.</summary>
/// <typeparam name="TCaller">Who calls: a <see cref="PlayerSession"/>, a <see cref="SocialIdentity"/> or an <see cref="Anyone"/>.</typeparam>
/// <typeparam name="TBody">The request body, or <see cref="NoBody"/>.</typeparam>
internal delegate Task<IResult> Handler<in TCaller, in TBody>(BackendContext b, HttpContext ctx, TCaller caller, TBody body);

/// <summary>A caller no credential names: counted by address.</summary>
internal sealed record Anyone
{
    /// <summary>The one value.</summary>
    public static readonly Anyone Caller = new();
}

/// <summary>The body of a route that reads none.</summary>
internal sealed record NoBody
{
    /// <summary>The one value.</summary>
    public static readonly NoBody Value = new();
}

/// <summary>A route's throttle: the counter its caller takes a slot of, and the refusal's message.</summary>
/// <param name="Counter">Counts the caller's calls: per player, per account, or per address when no credential names the caller.</param>
/// <param name="Message">Said in the 429.</param>
/// <param name="ByAddress">Counted per address whatever the credential (many accounts are cheap to make).</param>
internal sealed record Limit(WindowedCounter Counter, string Message, bool ByAddress = false);

/// <summary>
/// The opening every route shares, in one order: the caller's credential (401), the body (400
/// InvalidRequest), its fields (400 InvalidParams), the throttle (429); then the handler.
/// </summary>
internal static class Handlers
{
    /// <summary>A game route: the session ticket, a JSON body read by <paramref name="body"/> (the usual limit by default).</summary>
    public static Func<HttpContext, Task<IResult>> ForPlayer<TBody>(this BackendContext b, Handler<PlayerSession, TBody> handle,
        Action<TBody, Validation>? check = null, Limit? limit = null, JsonBody? body = null) where TBody : class =>
        Build(b, ctx => ClientAuth.AuthenticateAsync(b, ctx), s => "player:" + s.PlayerId, Read<TBody>(b, body), check, limit, handle);

    /// <summary>A social route with a JSON body: the access token.</summary>
    public static Func<HttpContext, Task<IResult>> ForAccount<TBody>(this BackendContext b, Handler<SocialIdentity, TBody> handle,
        Action<TBody, Validation>? check = null, Limit? limit = null) where TBody : class =>
        Build(b, ctx => SocialAuth.AuthenticateAsync(b, ctx), AccountKey, Read<TBody>(b, null), check, limit, handle);

    /// <summary>A social route without a body: the access token.</summary>
    public static Func<HttpContext, Task<IResult>> ForAccount(this BackendContext b, Handler<SocialIdentity, NoBody> handle, Limit? limit = null) =>
        Build(b, ctx => SocialAuth.AuthenticateAsync(b, ctx), AccountKey, NoRead, null, limit, handle);

    /// <summary>A route open to anyone (logins, new accounts), with a JSON body; its throttle counts the address.</summary>
    public static Func<HttpContext, Task<IResult>> ForAnyone<TBody>(this BackendContext b, Handler<Anyone, TBody> handle,
        Action<TBody, Validation>? check = null, Limit? limit = null) where TBody : class =>
        Build(b, _ => Task.FromResult<(Anyone?, ApiError?)>((Anyone.Caller, null)), null, Read<TBody>(b, null), check, limit, handle);

    private static string AccountKey(SocialIdentity identity) => "account:" + identity.UserId;

    private static readonly Func<HttpContext, Task<BodyResult<NoBody>>> NoRead = _ => Task.FromResult(new BodyResult<NoBody>(NoBody.Value, null));

    private static Func<HttpContext, Task<BodyResult<TBody>>> Read<TBody>(BackendContext b, JsonBody? body) where TBody : class
    {
        var reader = body ?? b.Body;
        return ctx => reader.ReadAsync<TBody>(ctx.Request, ctx.RequestAborted);
    }

    // Callers without a key of their own are counted by their address.
    private static Func<HttpContext, Task<IResult>> Build<TCaller, TBody>(BackendContext b,
        Func<HttpContext, Task<(TCaller? Caller, ApiError? Error)>> authenticate, Func<TCaller, string>? key,
        Func<HttpContext, Task<BodyResult<TBody>>> read, Action<TBody, Validation>? check, Limit? limit, Handler<TCaller, TBody> handle)
        where TCaller : class where TBody : class =>
        async ctx =>
        {
            var (caller, refused) = await authenticate(ctx);
            if (caller is null)
                return Api.Fail(refused!);
            var body = await read(ctx);
            if (body.Error is not null)
                return Api.Fail(body.Error);
            if (check is not null)
            {
                var problems = new Validation();
                check(body.Value!, problems);
                if (!problems.Ok)
                    return Api.Fail(problems.ToError());
            }
            if (limit is not null)
            {
                var wait = limit.Counter.TryAcquire(key is null || limit.ByAddress ? "address:" + b.ClientAddress(ctx) : key(caller));
                if (wait > 0)
                    return Api.Fail(Errors.Throttled(limit.Message, wait));
            }
            return await handle(b, ctx, caller, body.Value!);
        };
}
