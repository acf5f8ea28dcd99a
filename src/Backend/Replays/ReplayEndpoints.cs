using System.Text.RegularExpressions;
using Flipside.Backend.Game;
using Flipside.Contracts;
using Flipside.Backend.Hosting;
using Flipside.Backend.Http;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Flipside.Backend.Replays;

/// <summary>The routes of runs and replays: start a run, upload its replay, fetch a player's best.</summary>
internal static class ReplayEndpoints
{
    /// <summary>The largest replay file taken.</summary>
    public const int MaxReplayBytes = 256 * 1024;

    /// <summary>An upload body: the replay in base64 (4 characters for 3 bytes) and a little JSON around it.</summary>
    public const int MaxUploadBodyBytes = MaxReplayBytes / 3 * 4 + 8 * 1024;

    public static void Map(IEndpointRouteBuilder app, BackendContext b)
    {
        app.Post(ApiRoutes.StartRun, ctx => StartRunAsync(b, ctx));
        app.Post(ApiRoutes.UploadReplay, ctx => UploadAsync(b, ctx));
        app.Post(ApiRoutes.GetPlayerReplay, ctx => GetReplayAsync(b, ctx));
        app.Post(ApiRoutes.GetRunReplay, ctx => GetRunReplayAsync(b, ctx));
    }

    /// <summary>Seeds the server issues, and a race may name: 53 bits.</summary>
    public const long SeedLimit = 1L << 53;

    private static Regex StatisticNamePattern() => ClientEndpoints.StatisticNamePattern();

    private static async Task<IResult> StartRunAsync(BackendContext b, HttpContext ctx)
    {
        var (session, error) = await ClientAuth.AuthenticateAsync(b, ctx);
        if (session is null)
            return Api.Fail(error!);
        var body = await b.Body.ReadAsync<StartRunRequest>(ctx.Request, ctx.RequestAborted);
        if (body.Error is not null)
            return Api.Fail(body.Error);
        var race = body.Value!.Seed;
        var check = new Validation();
        check.Require(race is null or (>= 0 and < SeedLimit), "Seed", "A race's Seed is the raced run's, 0 to 2^53 - 1.");
        if (!check.Ok)
            return Api.Fail(check.ToError());
        var wait = b.RunStarts.TryAcquire("player:" + session.PlayerId);
        if (wait > 0)
            return Api.Fail(Errors.Throttled("Too many runs started; try again later.", wait));
        long now = b.Now;
        var (runId, seed, loadout) = await b.Replays.StartRunAsync(session.TitleId, session.PlayerId, now, ctx.RequestAborted, race);
        var verifiedOnly = await b.Replays.VerifiedOnlyAsync(session.TitleId, ctx.RequestAborted);
        return Api.Data(new StartRunResult(runId, seed, DateTimeOffset.FromUnixTimeMilliseconds(now).ToString("O"), race is not null, verifiedOnly,
            verifiedOnly ? loadout : null));
    }

    private static async Task<IResult> UploadAsync(BackendContext b, HttpContext ctx)
    {
        var (session, error) = await ClientAuth.AuthenticateAsync(b, ctx);
        if (session is null)
            return Api.Fail(error!);
        var body = await b.ReplayBody.ReadAsync<UploadReplayRequest>(ctx.Request, ctx.RequestAborted);
        if (body.Error is not null)
            return Api.Fail(body.Error);
        var req = body.Value!;
        var check = new Validation();
        check.Require(req.RunId is { Length: >= 1 and <= 64 }, "RunId", "The RunId of a run from StartRun is required.");
        check.Require(req.StatisticName is { } n && StatisticNamePattern().IsMatch(n), "StatisticName", "A StatisticName is 1 to 50 letters, digits, '_' or '-'.");
        byte[]? bytes = null;
        try
        {
            if (req.Replay is not null) bytes = Convert.FromBase64String(req.Replay);
        }
        catch (FormatException)
        {
            bytes = null;
        }
        check.Require(bytes is { Length: >= 1 and <= MaxReplayBytes }, "Replay", $"The Replay is a file of 1 to {MaxReplayBytes} bytes, in base64.");
        check.Require(req.Distance is null or (>= 0 and <= int.MaxValue), "Distance", "A Distance is 0 to 2^31 - 1.");
        if (!check.Ok)
            return Api.Fail(check.ToError());

        var wait = b.ReplayUploads.TryAcquire("player:" + session.PlayerId);
        if (wait > 0)
            return Api.Fail(Errors.Throttled("Too many replays uploaded; try again later.", wait));
        var (id, problem) = await b.Replays.UploadAsync(session.TitleId, session.PlayerId, req.RunId!, req.StatisticName!, bytes!, b.Now, ctx.RequestAborted, req.Distance);
        return problem switch
        {
            "RunId" => Api.Fail(Errors.NotFound("There is no such run of this player.")),
            "StatisticName" => Api.Fail(Errors.InvalidParams("Post the statistic before its replay.",
                new Dictionary<string, string[]> { ["StatisticName"] = ["No value of this statistic has been posted."] })),
            _ => Api.Data(new UploadReplayResult(id!, ReplayStore.Pending)),
        };
    }

    private static async Task<IResult> GetReplayAsync(BackendContext b, HttpContext ctx)
    {
        var (session, error) = await ClientAuth.AuthenticateAsync(b, ctx);
        if (session is null)
            return Api.Fail(error!);
        var body = await b.Body.ReadAsync<GetPlayerReplayRequest>(ctx.Request, ctx.RequestAborted);
        if (body.Error is not null)
            return Api.Fail(body.Error);
        var req = body.Value!;
        var check = new Validation();
        check.Require(req.PlayFabId is { Length: >= 1 and <= 64 }, "PlayFabId", "The PlayFabId is required.");
        check.Require(req.StatisticName is { } n && StatisticNamePattern().IsMatch(n), "StatisticName", "A StatisticName is 1 to 50 letters, digits, '_' or '-'.");
        if (!check.Ok)
            return Api.Fail(check.ToError());
        var best = await b.Replays.BestAsync(session.TitleId, req.StatisticName!, req.PlayFabId!, ctx.RequestAborted);
        if (best is not { } r)
            return Api.Fail(Errors.NotFound("This player has no replay for this statistic."));
        return Api.Data(Reply(r));
    }

    private static GetPlayerReplayResult Reply(BoardReplay r) => new(r.PlayerId, Convert.ToBase64String(r.Bytes), r.Distance, r.Verified, r.RunId);

    // Any player may fetch a run that stands behind a board row: what the board shows is public.
    private static async Task<IResult> GetRunReplayAsync(BackendContext b, HttpContext ctx)
    {
        var (session, error) = await ClientAuth.AuthenticateAsync(b, ctx);
        if (session is null)
            return Api.Fail(error!);
        var body = await b.Body.ReadAsync<GetRunReplayRequest>(ctx.Request, ctx.RequestAborted);
        if (body.Error is not null)
            return Api.Fail(body.Error);
        var req = body.Value!;
        var check = new Validation();
        check.Require(req.RunId is { Length: >= 1 and <= 64 }, "RunId", "The RunId is required.");
        check.Require(req.StatisticName is { } n && StatisticNamePattern().IsMatch(n), "StatisticName", "A StatisticName is 1 to 50 letters, digits, '_' or '-'.");
        if (!check.Ok)
            return Api.Fail(check.ToError());
        var run = await b.Replays.RunAsync(session.TitleId, req.StatisticName!, req.RunId!, ctx.RequestAborted);
        if (run is not { } r)
            return Api.Fail(Errors.NotFound("There is no such run on a board or in a shared post."));
        return Api.Data(Reply(r));
    }
}
