using Flipside.Backend.Hosting;
using Flipside.Backend.Http;
using Flipside.Backend.Security;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Flipside.Backend.Social;

/// <summary>Account creation, login, logout and friend requests.</summary>
internal static class IdentityEndpoints
{
    /// <summary>Account names are 1 to this many characters.</summary>
    public const int MaxNameLength = 64;

    /// <summary>Passwords are this many characters at least.</summary>
    public const int MinPasswordLength = 6;

    /// <summary>Passwords are this many characters at most.</summary>
    public const int MaxPasswordLength = 128;

    /// <summary>Adds the routes.</summary>
    public static void Map(IEndpointRouteBuilder app, BackendContext b)
    {
        app.Post(ApiRoutes.CreateAccount, ctx => CreateAccountAsync(b, ctx));
        app.Post(ApiRoutes.Login, ctx => LoginAsync(b, ctx));
        app.Post(ApiRoutes.Logout, ctx => LogoutAsync(b, ctx));
        app.Post(ApiRoutes.AskFriend, ctx => AskFriendAsync(b, ctx, ctx.Route("id")));
    }

    private static async Task<IResult> CreateAccountAsync(BackendContext b, HttpContext ctx)
    {
        var body = await b.Body.ReadAsync<CreateAccountRequest>(ctx.Request, ctx.RequestAborted);
        if (body.Error is not null)
            return Api.Fail(body.Error);
        var req = body.Value!;
        var check = new Validation();
        var name = req.Name?.Trim();
        check.Require(!string.IsNullOrEmpty(name) && name.Length <= MaxNameLength && RequestInfo.Printable(name), "name",
            $"The name must be 1 to {MaxNameLength} printable characters.");
        check.Require(req.Password is { Length: >= MinPasswordLength and <= MaxPasswordLength }, "password",
            $"The password must be {MinPasswordLength} to {MaxPasswordLength} characters.");
        if (!check.Ok)
            return Api.Fail(check.ToError());

        var hash = PasswordHash.Create(req.Password!, b.Options.PasswordIterations);
        var id = await b.Social.CreateUserAsync(name!, hash, b.Now, ctx.RequestAborted);
        if (id is null)
            return Api.Fail(Errors.NameTaken());
        b.Log.LogInformation("Account {UserId} created", id);
        return Api.Plain(new CreateAccountReply(id));
    }

    private static async Task<IResult> LoginAsync(BackendContext b, HttpContext ctx)
    {
        var body = await b.Body.ReadAsync<LoginRequest>(ctx.Request, ctx.RequestAborted);
        if (body.Error is not null)
            return Api.Fail(body.Error);
        var req = body.Value!;
        var check = new Validation();
        check.Require(!string.IsNullOrWhiteSpace(req.Name) && req.Name.Length <= MaxNameLength, "name", $"The name must be 1 to {MaxNameLength} characters.");
        check.Require(req.Password is { Length: > 0 and <= MaxPasswordLength }, "password", $"The password must be 1 to {MaxPasswordLength} characters.");
        var asked = req.Permissions ?? [];
        foreach (var p in asked.Where(p => !Permissions.Known.Contains(p)))
            check.Add("permissions", $"Unknown permission '{p}'.");
        check.Require((req.AppId?.Length ?? 0) <= 64, "appId", "The appId must be at most 64 characters.");
        if (!check.Ok)
            return Api.Fail(check.ToError());

        var accountKey = "account:" + SocialStore.NameKey(req.Name!);
        var addressKey = "address:" + RequestInfo.Address(ctx);
        var wait = Math.Max(b.LoginFailuresByAccount.RetryAfterSeconds(accountKey), b.LoginFailuresByAddress.RetryAfterSeconds(addressKey));
        if (wait > 0)
            return Api.Fail(Errors.Throttled("Too many failed logins; try again later.", wait));

        var user = await b.Social.FindByNameAsync(req.Name!, ctx.RequestAborted);
        bool matches;
        if (user is not null)
            matches = user.Password.Matches(req.Password!);
        else
        {
            // Hash anyway, so the reply time does not tell which names exist.
            _ = PasswordHash.Create(req.Password!, b.Options.PasswordIterations);
            matches = false;
        }
        if (user is null || !matches)
        {
            b.LoginFailuresByAccount.Record(accountKey);
            b.LoginFailuresByAddress.Record(addressKey);
            b.Log.LogInformation("Failed login for account name {Name}", req.Name);
            return Api.Fail(Errors.InvalidLogin());
        }

        b.LoginFailuresByAccount.Reset(accountKey);
        var granted = Permissions.Known.Where(p => p == Permissions.PublicProfile || asked.Contains(p)).ToList();
        var expires = b.Options.Clock.GetUtcNow() + b.Options.AccessTokenLifetime;
        var token = await b.Social.IssueTokenAsync(user.Id, granted, req.AppId ?? "", b.Now, expires.ToUnixTimeMilliseconds(), ctx.RequestAborted);
        b.Log.LogInformation("Account {UserId} logged in", user.Id);
        return Api.Plain(new LoginReply(token, user.Id, expires.ToString("O"), granted, req.AppId ?? ""));
    }

    private static async Task<IResult> LogoutAsync(BackendContext b, HttpContext ctx)
    {
        var (identity, error) = await SocialAuth.AuthenticateAsync(b, ctx);
        if (identity is null)
            return Api.Fail(error!);
        await b.Social.RevokeAsync(identity.TokenHash, ctx.RequestAborted);
        return Api.Plain(new LogoutReply(true));
    }

    private static async Task<IResult> AskFriendAsync(BackendContext b, HttpContext ctx, string id)
    {
        var (identity, error) = await SocialAuth.AuthenticateAsync(b, ctx);
        if (identity is null)
            return Api.Fail(error!);
        if (id == identity.UserId)
            return Api.Fail(Errors.InvalidParams("An account cannot befriend itself.", new Dictionary<string, string[]> { ["id"] = ["That is your own id."] }));
        if (await b.Social.NameOfAsync(id, ctx.RequestAborted) is null)
            return Api.Fail(Errors.NotFound($"There is no account '{id}'."));
        var mutual = await b.Social.AskFriendAsync(identity.UserId, id, b.Now, ctx.RequestAborted);
        return Api.Plain(new FriendRequestReply(id, mutual));
    }
}
