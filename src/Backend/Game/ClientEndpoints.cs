/*
 * Connects the game's client routes to the stores and services held in BackendContext; the class
 * keeps no state of its own. Map pairs each handler with the kind of caller it accepts and, where
 * given, a check and a limit, and also has the replay and progress routes added. Handlers use
 * request fields without testing them again, so they depend on their check having passed. Login
 * trades a social token for a session ticket, while the player routes take title and player from
 * the PlayerSession, not from the body. Statistic posts go to the store and then raise news, and
 * both leaderboard routes share one handler.
 */
using Flipside.Backend.Hosting;
using Flipside.Backend.Http;
using Flipside.Backend.Social;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Flipside.Backend.Game;

/// <summary>The game back end's client routes: login, display name, statistics, leaderboards.</summary>
internal static class ClientEndpoints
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
        app.Post(ApiRoutes.LoginWithFacebook, b.ForAnyone<LoginWithFacebookRequest>(LoginAsync, CheckLogin));
        app.Post(ApiRoutes.UpdateUserTitleDisplayName, b.ForPlayer<UpdateUserTitleDisplayNameRequest>(DisplayNameAsync));
        app.Post(ApiRoutes.UpdatePlayerStatistics, b.ForPlayer<UpdatePlayerStatisticsRequest>(UpdateStatisticsAsync, CheckStatistics,
            new Limit(b.StatisticUpdates, "Too many statistic updates; try again later.")));
        // Both board routes take the same request type, check and read limit; only the friends
        // flag differs.
        app.Post(ApiRoutes.GetLeaderboard, b.ForPlayer<GetFriendLeaderboardRequest>((_, ctx, s, req) => LeaderboardAsync(b, ctx, s, req, friends: false), CheckLeaderboard, b.Reads));
        app.Post(ApiRoutes.GetFriendLeaderboard, b.ForPlayer<GetFriendLeaderboardRequest>((_, ctx, s, req) => LeaderboardAsync(b, ctx, s, req, friends: true), CheckLeaderboard, b.Reads));
        Replays.ReplayEndpoints.Map(app, b);
        Progress.ProgressEndpoints.Map(app, b);
    }

    private static void CheckLogin(LoginWithFacebookRequest req, Validation check)
    {
        // LoginAsync uses both fields as non-null, so a missing or empty one has to be refused
        // here.
        check.Require(!string.IsNullOrEmpty(req.TitleId) && req.TitleId.Length <= 64, "TitleId", "The TitleId is required.");
        check.Require(!string.IsNullOrEmpty(req.AccessToken) && req.AccessToken.Length <= 512, "AccessToken", "The AccessToken is required.");
    }

    // Failed logins are counted, not calls: the slot is given back on success, so it stays here.
    private static async Task<IResult> LoginAsync(BackendContext b, HttpContext ctx, Anyone caller, LoginWithFacebookRequest req)
    {
        var addressKey = "address:" + b.ClientAddress(ctx);
        // The attempt's slot is taken before the token is checked and given back unless it fails.
        var wait = b.LoginFailuresByAddress.TryAcquire(addressKey);
        if (wait > 0)
            return Api.Fail(Errors.Throttled("Too many failed logins; try again later.", wait));
        // An unknown title gives the slot back, so it does not count as a failed login.
        if (!await b.Game.TitleExistsAsync(req.TitleId!, ctx.RequestAborted))
        {
            b.LoginFailuresByAddress.Release(addressKey);
            return Api.Fail(Errors.InvalidTitleId(req.TitleId!));
        }
        var identity = await b.Social.ValidateTokenAsync(req.AccessToken!, b.Now, ctx.RequestAborted);
        // A token that names an app must name this title: one for app A sent with TitleId B is
        // answered like an invalid token. Both cases return with the slot still held, which is
        // what counts the failure.
        if (identity is not null && identity.AppId.Length > 0 && identity.AppId != req.TitleId)
            identity = null;
        if (identity is null)
            return Api.Fail(Errors.InvalidCredential("social access token"));
        // Released before the player lookup, so a valid token without an account does not count as
        // a failure.
        b.LoginFailuresByAddress.Release(addressKey);

        // A missing CreateAccount counts as false. The result is null only when the player does
        // not exist and was not to be made.
        var player = await b.Game.FindOrCreatePlayerAsync(req.TitleId!, identity.UserId, req.CreateAccount == true, b.Now, ctx.RequestAborted);
        if (player is null)
            return Api.Fail(Errors.AccountNotFound());
        var (playerId, created) = player.Value;
        // One expiry serves both uses: the store gets it as Unix milliseconds, the client as
        // round-trip ISO text.
        var expires = b.Options.Clock.GetUtcNow() + b.Options.SessionTicketLifetime;
        var ticket = await b.Game.IssueTicketAsync(playerId, req.TitleId!, b.Now, expires.ToUnixTimeMilliseconds(), ctx.RequestAborted);
        b.Log.PlayerLoggedIn(playerId, req.TitleId!, created ? " (new)" : "");
        return Api.Data(new LoginWithFacebookResult(playerId, ticket, created, expires.ToString("O")));
    }

    // Checked here, not in a check of its own: the check makes the name that is kept.
    private static async Task<IResult> DisplayNameAsync(BackendContext b, HttpContext ctx, PlayerSession session, UpdateUserTitleDisplayNameRequest req)
    {
        var name = NameRules.Normalize(req.DisplayName, out var problem);
        var check = new Validation();
        // The problem text speaks of "The name"; the replacement makes it speak of the request's
        // field instead.
        check.Require(name is not null, "DisplayName", problem.Replace("The name", "The DisplayName", StringComparison.Ordinal));
        if (!check.Ok)
            return Api.Fail(check.ToError());
        // A display name is how boards tell whose row it is: another account's id would take
        // that player's name, picture and own row.
        if (await b.Social.NameOfAsync(name!, ctx.RequestAborted) is not null
            && await b.Game.SocialUserOfAsync(session.PlayerId, ctx.RequestAborted) != name)
        {
            // Players may still use their own social id as a name, because the condition compares
            // it with the account behind this session.
            check.Add("DisplayName", "The DisplayName is another player's id.");
            return Api.Fail(check.ToError());
        }
        // The normalized name is stored and also returned, so the client learns the form that was
        // kept.
        await b.Game.SetDisplayNameAsync(session.PlayerId, name!, ctx.RequestAborted);
        return Api.Data(new UpdateUserTitleDisplayNameResult(name!));
    }

    private static void CheckStatistics(UpdatePlayerStatisticsRequest req, Validation check)
    {
        var stats = req.Statistics;
        check.Require(stats is { Count: >= 1 and <= MaxStatisticsPerCall }, "Statistics", $"Statistics must list 1 to {MaxStatisticsPerCall} values.");
        // The loop stops at the maximum even when the list is longer: 1000 entries give the count
        // error and checks of the first 25 only.
        for (var i = 0; stats is not null && i < stats.Count && i < MaxStatisticsPerCall; i++)
        {
            StatisticNames.Require(check, stats[i]?.StatisticName, $"Statistics[{i}].StatisticName");
            // A null entry or missing Value fails this pattern too, which lets
            // UpdateStatisticsAsync use both without a test and cast to int without overflow.
            check.Require(stats[i]?.Value is >= int.MinValue and <= int.MaxValue, $"Statistics[{i}].Value", "A Value is a 32-bit whole number.");
            // Null passes "is not < 0", so a missing distance is reported once, by the range check
            // above.
            if (stats[i]?.StatisticName == StatisticNames.Distance)
                check.Require(stats[i]?.Value is not < 0, $"Statistics[{i}].Value", "A distance is never negative.");
        }
    }

    private static async Task<IResult> UpdateStatisticsAsync(BackendContext b, HttpContext ctx, PlayerSession session, UpdatePlayerStatisticsRequest req)
    {
        var updates = req.Statistics!.Select(s => new StatisticUpdate(s!.StatisticName!, (int)s.Value!.Value)).ToList();
        // Must be read before the write, since the store call below changes the boards that
        // ValueOf reads. Null means the player had no value yet.
        var before = updates.ConvertAll(u => b.Game.ValueOf(session.TitleId, u.Name, session.PlayerId));
        await b.Game.UpdateStatisticsAsync(session.TitleId, session.PlayerId, updates, b.Now, ctx.RequestAborted);
        // A posted value ends the run it came from; a new best is news for the friends it passed.
        await b.News.Background(b.News.SetRunAsync(session.PlayerId, inRun: false, ctx.RequestAborted));
        // The boards already show the committed values here. With highest aggregation, a best of
        // 100 and a post of 80 leave 100 and raise no news; a post of 120 reports 100 to 120. A
        // first value counts as a rise because null becomes long.MinValue. Sums can rise too, but
        // the aggregation test leaves them out.
        for (var i = 0; i < updates.Count; i++)
            if (b.Game.ValueOf(session.TitleId, updates[i].Name, session.PlayerId) is { } after && after > (before[i] ?? long.MinValue)
                && await b.Game.AggregatesByHighestAsync(session.TitleId, updates[i].Name, ctx.RequestAborted))
                await b.News.Background(b.News.BeatenAsync(session.TitleId, updates[i].Name, session.PlayerId, before[i], after, ctx.RequestAborted));
        return Api.Data(new UpdatePlayerStatisticsResult());
    }

    private static void CheckLeaderboard(GetFriendLeaderboardRequest req, Validation check)
    {
        StatisticNames.Require(check, req.StatisticName);
        // Absent values are checked as their defaults, the same ones LeaderboardAsync applies, and
        // the upper bounds keep its int casts exact.
        check.Require((req.MaxResultsCount ?? DefaultResultsCount) is >= 1 and <= MaxResultsCount, "MaxResultsCount", $"MaxResultsCount must be 1 to {MaxResultsCount}.");
        check.Require((req.StartPosition ?? 0) is >= 0 and <= int.MaxValue, "StartPosition", "StartPosition must be 0 or more.");
    }

    private static async Task<IResult> LeaderboardAsync(BackendContext b, HttpContext ctx, PlayerSession session, GetFriendLeaderboardRequest req, bool friends)
    {
        var count = req.MaxResultsCount ?? DefaultResultsCount;
        var start = req.StartPosition ?? 0;
        // The title's setting, not the request, decides whether only verified values show, on both
        // boards. On the friends board a missing IncludeFacebookFriends means true; false leaves
        // the player alone on it.
        var verifiedOnly = await b.Replays.VerifiedOnlyAsync(session.TitleId, ctx.RequestAborted);
        // Each row names the run behind its value: Watch and Race fetch that one, not whatever came last.
        var rows = friends
            ? await b.RowRuns.AddAsync(session.TitleId, req.StatisticName!,
                await b.Game.FriendLeaderboardAsync(session.TitleId, req.StatisticName!, session.PlayerId, req.IncludeFacebookFriends ?? true, (int)start, (int)count, ctx.RequestAborted, verifiedOnly),
                verifiedOnly, ctx.RequestAborted)
            : await b.RowRuns.PageAsync(b.Boards, session.TitleId, req.StatisticName!, (int)start, (int)count, verifiedOnly, ctx.RequestAborted);
        return Api.Data(new GetLeaderboardResult(rows));
    }
}
