using System.Text.RegularExpressions;
using Flipside.Backend.Hosting;
using Flipside.Backend.Http;
using Flipside.Backend.Social;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Flipside.Backend.Game;

/// <summary>The game back end's client routes: login, display name, statistics, leaderboards.</summary>
internal static partial class ClientEndpoints
{
    /// <summary>Largest leaderboard page.</summary>
    public const int MaxResultsCount = 100;

    /// <summary>Page size when none is asked for.</summary>
    public const int DefaultResultsCount = 10;

    /// <summary>Most statistics in one update call.</summary>
    public const int MaxStatisticsPerCall = 25;

    /// <summary>Adds the routes.</summary>
    public static void Map(IEndpointRouteBuilder app, BackendContext b)
    {
        app.Post(ApiRoutes.LoginWithFacebook, ctx => LoginAsync(b, ctx));
        app.Post(ApiRoutes.UpdateUserTitleDisplayName, ctx => DisplayNameAsync(b, ctx));
        app.Post(ApiRoutes.UpdatePlayerStatistics, ctx => UpdateStatisticsAsync(b, ctx));
        app.Post(ApiRoutes.GetLeaderboard, ctx => LeaderboardAsync(b, ctx, friends: false));
        app.Post(ApiRoutes.GetFriendLeaderboard, ctx => LeaderboardAsync(b, ctx, friends: true));
        Replays.ReplayEndpoints.Map(app, b);
        Progress.ProgressEndpoints.Map(app, b);
    }

    [GeneratedRegex(@"^[A-Za-z0-9_-]{1,50}\z")]
    internal static partial Regex StatisticNamePattern();

    private static async Task<IResult> LoginAsync(BackendContext b, HttpContext ctx)
    {
        var body = await b.Body.ReadAsync<LoginWithFacebookRequest>(ctx.Request, ctx.RequestAborted);
        if (body.Error is not null)
            return Api.Fail(body.Error);
        var req = body.Value!;
        var check = new Validation();
        check.Require(!string.IsNullOrEmpty(req.TitleId) && req.TitleId.Length <= 64, "TitleId", "The TitleId is required.");
        check.Require(!string.IsNullOrEmpty(req.AccessToken) && req.AccessToken.Length <= 512, "AccessToken", "The AccessToken is required.");
        if (!check.Ok)
            return Api.Fail(check.ToError());

        var addressKey = "address:" + b.ClientAddress(ctx);
        // The attempt's slot is taken before the token is checked and given back unless it fails.
        var wait = b.LoginFailuresByAddress.TryAcquire(addressKey);
        if (wait > 0)
            return Api.Fail(Errors.Throttled("Too many failed logins; try again later.", wait));
        if (!await b.Game.TitleExistsAsync(req.TitleId!, ctx.RequestAborted))
        {
            b.LoginFailuresByAddress.Release(addressKey);
            return Api.Fail(Errors.InvalidTitleId(req.TitleId!));
        }
        var identity = await b.Social.ValidateTokenAsync(req.AccessToken!, b.Now, ctx.RequestAborted);
        if (identity is not null && identity.AppId.Length > 0 && identity.AppId != req.TitleId)
            identity = null;
        if (identity is null)
            return Api.Fail(Errors.InvalidCredential("social access token"));
        b.LoginFailuresByAddress.Release(addressKey);

        var player = await b.Game.FindOrCreatePlayerAsync(req.TitleId!, identity.UserId, req.CreateAccount == true, b.Now, ctx.RequestAborted);
        if (player is null)
            return Api.Fail(Errors.AccountNotFound());
        var (playerId, created) = player.Value;
        var expires = b.Options.Clock.GetUtcNow() + b.Options.SessionTicketLifetime;
        var ticket = await b.Game.IssueTicketAsync(playerId, req.TitleId!, b.Now, expires.ToUnixTimeMilliseconds(), ctx.RequestAborted);
        b.Log.PlayerLoggedIn(playerId, req.TitleId!, created ? " (new)" : "");
        return Api.Data(new LoginWithFacebookResult(playerId, ticket, created, expires.ToString("O")));
    }

    private static async Task<IResult> DisplayNameAsync(BackendContext b, HttpContext ctx)
    {
        var (session, error) = await ClientAuth.AuthenticateAsync(b, ctx);
        if (session is null)
            return Api.Fail(error!);
        var body = await b.Body.ReadAsync<UpdateUserTitleDisplayNameRequest>(ctx.Request, ctx.RequestAborted);
        if (body.Error is not null)
            return Api.Fail(body.Error);
        var name = NameRules.Normalize(body.Value!.DisplayName, out var problem);
        var check = new Validation();
        check.Require(name is not null, "DisplayName", problem.Replace("The name", "The DisplayName", StringComparison.Ordinal));
        if (!check.Ok)
            return Api.Fail(check.ToError());
        // A display name is how boards tell whose row it is: another account's id would take
        // that player's name, picture and own row.
        if (await b.Social.NameOfAsync(name!, ctx.RequestAborted) is not null
            && await b.Game.SocialUserOfAsync(session.PlayerId, ctx.RequestAborted) != name)
        {
            check.Add("DisplayName", "The DisplayName is another player's id.");
            return Api.Fail(check.ToError());
        }
        await b.Game.SetDisplayNameAsync(session.PlayerId, name!, ctx.RequestAborted);
        return Api.Data(new UpdateUserTitleDisplayNameResult(name!));
    }

    private static async Task<IResult> UpdateStatisticsAsync(BackendContext b, HttpContext ctx)
    {
        var (session, error) = await ClientAuth.AuthenticateAsync(b, ctx);
        if (session is null)
            return Api.Fail(error!);
        var body = await b.Body.ReadAsync<UpdatePlayerStatisticsRequest>(ctx.Request, ctx.RequestAborted);
        if (body.Error is not null)
            return Api.Fail(body.Error);

        var stats = body.Value!.Statistics;
        var check = new Validation();
        check.Require(stats is { Count: >= 1 and <= MaxStatisticsPerCall }, "Statistics", $"Statistics must list 1 to {MaxStatisticsPerCall} values.");
        var updates = new List<StatisticUpdate>();
        for (var i = 0; stats is not null && i < stats.Count && i < MaxStatisticsPerCall; i++)
        {
            var s = stats[i];
            var okName = s?.StatisticName is { } n && StatisticNamePattern().IsMatch(n);
            check.Require(okName, $"Statistics[{i}].StatisticName", "A StatisticName is 1 to 50 letters, digits, '_' or '-'.");
            var okValue = s?.Value is >= int.MinValue and <= int.MaxValue;
            check.Require(okValue, $"Statistics[{i}].Value", "A Value is a 32-bit whole number.");
            if (okName && okValue)
                updates.Add(new StatisticUpdate(s!.StatisticName!, (int)s.Value!.Value));
        }
        if (!check.Ok)
            return Api.Fail(check.ToError());

        var wait = b.StatisticUpdates.TryAcquire("player:" + session.PlayerId);
        if (wait > 0)
            return Api.Fail(Errors.Throttled("Too many statistic updates; try again later.", wait));
        await b.Game.UpdateStatisticsAsync(session.TitleId, session.PlayerId, updates, b.Now, ctx.RequestAborted);
        return Api.Data(new UpdatePlayerStatisticsResult());
    }

    private static async Task<IResult> LeaderboardAsync(BackendContext b, HttpContext ctx, bool friends)
    {
        var (session, error) = await ClientAuth.AuthenticateAsync(b, ctx);
        if (session is null)
            return Api.Fail(error!);
        var body = await b.Body.ReadAsync<GetFriendLeaderboardRequest>(ctx.Request, ctx.RequestAborted);
        if (body.Error is not null)
            return Api.Fail(body.Error);
        var req = body.Value!;
        var check = new Validation();
        check.Require(req.StatisticName is { } n && StatisticNamePattern().IsMatch(n), "StatisticName", "A StatisticName is 1 to 50 letters, digits, '_' or '-'.");
        var count = req.MaxResultsCount ?? DefaultResultsCount;
        check.Require(count is >= 1 and <= MaxResultsCount, "MaxResultsCount", $"MaxResultsCount must be 1 to {MaxResultsCount}.");
        var start = req.StartPosition ?? 0;
        check.Require(start is >= 0 and <= int.MaxValue, "StartPosition", "StartPosition must be 0 or more.");
        if (!check.Ok)
            return Api.Fail(check.ToError());

        var verifiedOnly = await b.Replays.VerifiedOnlyAsync(session.TitleId, ctx.RequestAborted);
        var rows = friends
            ? await b.Game.FriendLeaderboardAsync(session.TitleId, req.StatisticName!, session.PlayerId, req.IncludeFacebookFriends ?? true, (int)start, (int)count, ctx.RequestAborted, verifiedOnly)
            : b.Game.Leaderboard(session.TitleId, req.StatisticName!, (int)start, (int)count, verifiedOnly);
        return Api.Data(new GetLeaderboardResult(rows));
    }
}
