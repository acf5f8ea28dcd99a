/*
 * Maps the HTTP routes for starting runs, uploading their replays, noting their progress and
 * reading replays or verdicts. Each route pairs a check with a handler: the check records what is
 * wrong with the body, and the handler then reads nullable fields as present, so loosening a check
 * can make its handler fail. Handlers keep no state; they call the replay store and turn its null
 * or refusal into a not-found or invalid-params reply. An upload is only queued here, so a client
 * learns its outcome later through the verdict route.
 */
using System.Buffers;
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
        app.Post(ApiRoutes.StartRun, b.ForPlayer<StartRunRequest>(StartRunAsync, CheckStartRun, new Limit(b.RunStarts, "Too many runs started; try again later.")));
        // Both upload routes are given the same limit, b.ReplayUploads, and the same body setting,
        // b.ReplayBody.
        app.Post(ApiRoutes.UploadReplay, b.ForPlayer<UploadReplayRequest>(UploadAsync, CheckUpload,
            new Limit(b.ReplayUploads, "Too many replays uploaded; try again later."), b.ReplayBody));
        app.Post(ApiRoutes.UploadOfflineRun, b.ForPlayer<UploadOfflineRunRequest>(UploadOfflineAsync, CheckUploadOffline,
            new Limit(b.ReplayUploads, "Too many replays uploaded; try again later."), b.ReplayBody));
        app.Post(ApiRoutes.GetPlayerReplay, b.ForPlayer<GetPlayerReplayRequest>(GetReplayAsync, CheckGetReplay, b.Reads));
        app.Post(ApiRoutes.GetRunReplay, b.ForPlayer<GetRunReplayRequest>(GetRunReplayAsync, CheckGetRunReplay, b.Reads));
        app.Post(ApiRoutes.GetRunVerdict, b.ForPlayer<GetRunVerdictRequest>(GetRunVerdictAsync, CheckGetRunVerdict));
        app.Post(ApiRoutes.RunProgress, b.ForPlayer<RunProgressRequest>(RunProgressAsync, CheckRunProgress,
            new Limit(b.ProgressNotes, "Too many progress notes; try again later.")));
    }

    /// <summary>Seeds the server issues, and a race may name: 53 bits.</summary>
    public const long SeedLimit = 1L << 53;

    /// <summary>
    /// Null asks for an ordinary run with a server-made seed. The top is exclusive:
    /// 9007199254740991 passes and 9007199254740992 does not, which matches the 53-bit seeds the
    /// store makes and keeps a seed exact in JSON readers that use doubles.
    /// </summary>
    private static void CheckStartRun(StartRunRequest req, Validation check) =>
        check.Require(req.Seed is null or (>= 0 and < SeedLimit), "Seed", "A race's Seed is the raced run's, 0 to 2^53 - 1.");

    private static async Task<IResult> StartRunAsync(BackendContext b, HttpContext ctx, PlayerSession session, StartRunRequest req)
    {
        var race = req.Seed;
        // Read once, so the start time in the reply is the same instant the store writes as
        // issued_at.
        long now = b.Now;
        var (runId, seed, loadout) = await b.Replays.StartRunAsync(session.TitleId, session.PlayerId, now, ctx.RequestAborted, race);
        var verifiedOnly = await b.Replays.VerifiedOnlyAsync(session.TitleId, ctx.RequestAborted);
        // Comes after the run is stored, so a failed insert never marks the player as in a run.
        await b.News.Background(b.News.SetRunAsync(session.PlayerId, inRun: true, ctx.RequestAborted));
        // The loadout is stored with every run but told to the client only when the title's boards
        // are verified-only; otherwise the reply carries null. That flag may be up to a second
        // old, as the store caches it.
        return Api.Data(new StartRunResult(runId, seed, DateTimeOffset.FromUnixTimeMilliseconds(now).ToString("O"), race is not null, verifiedOnly,
            verifiedOnly ? loadout : null));
    }

    private static void CheckUpload(UploadReplayRequest req, Validation check)
    {
        check.Require(req.RunId is { Length: >= 1 and <= 64 }, "RunId", "The RunId of a run from StartRun is required.");
        StatisticNames.Require(check, req.StatisticName);
        check.Require(IsReplayFile(req.Replay), "Replay", $"The Replay is a file of 1 to {MaxReplayBytes} bytes, in base64.");
        // Distance may be left out: the store then files the replay under the player's posted
        // statistic value, and refuses with NothingPosted if there is none. A given Distance is
        // filed instead and also sets the replay's applies column to 1.
        check.Require(req.Distance is null or (>= 0 and <= int.MaxValue), "Distance", "A Distance is 0 to 2^31 - 1.");
    }

    // Decoded into a pooled buffer only to be checked: the handler decodes the file it keeps.
    private static bool IsReplayFile(string? base64)
    {
        if (base64 is null)
            return false;
        var buffer = ArrayPool<byte>.Shared.Rent(MaxReplayBytes);
        try
        {
            // Rent may hand back a longer array, so the slice is what enforces the size limit: a
            // file of 262,145 bytes does not fit and gives false. Malformed base64 gives false too
            // instead of throwing, which lets the handlers use the throwing decoder afterwards. An
            // empty string decodes to length 0 and is refused.
            return Convert.TryFromBase64String(base64, buffer.AsSpan(0, MaxReplayBytes), out var length) && length >= 1;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static async Task<IResult> UploadAsync(BackendContext b, HttpContext ctx, PlayerSession session, UploadReplayRequest req)
    {
        var bytes = Convert.FromBase64String(req.Replay!);
        var upload = await b.Replays.UploadAsync(session.TitleId, session.PlayerId, req.RunId!, req.StatisticName!, bytes, b.Now, ctx.RequestAborted, req.Distance);
        // Each named refusal has its own arm; anything else falls to the last one, which relies on
        // a ReplayId. A new refusal added to the store needs an arm here, or it would be answered
        // as a filed upload.
        return upload.Refusal switch
        {
            UploadRefusal.NotPlayersRun => Api.Fail(Errors.NotFound("There is no such run of this player.")),
            UploadRefusal.NothingPosted => Api.Fail(Errors.InvalidParams("Post the statistic before its replay.",
                new Dictionary<string, string[]> { ["StatisticName"] = ["No value of this statistic has been posted."] })),
            _ => Filed(b, session, req, upload.ReplayId!),
        };
    }

    private static void CheckUploadOffline(UploadOfflineRunRequest req, Validation check)
    {
        StatisticNames.Require(check, req.StatisticName);
        check.Require(IsReplayFile(req.Replay), "Replay", $"The Replay is a file of 1 to {MaxReplayBytes} bytes, in base64.");
        // The pattern fails on null, so Distance is required here, unlike in an ordinary upload:
        // the store files this value directly and never looks up a posted statistic.
        check.Require(req.Distance is >= 0 and <= int.MaxValue, "Distance", "The Distance the run reached, 0 to 2^31 - 1, is required.");
    }

    // Nothing of the run is believed here: its verifier re-plays it and decides what it earned.
    private static async Task<IResult> UploadOfflineAsync(BackendContext b, HttpContext ctx, PlayerSession session, UploadOfflineRunRequest req)
    {
        var bytes = Convert.FromBase64String(req.Replay!);
        // The store keys the run by player and the SHA-256 of these bytes. Sending the same file
        // again returns the first run's id and queues nothing new, so a client may safely retry
        // after a lost answer.
        var runId = await b.Replays.UploadOfflineAsync(session.TitleId, session.PlayerId, req.StatisticName!, bytes, req.Distance!.Value, b.Now, ctx.RequestAborted);
        // Pending is a constant, not read from the store; after a resend the replay's current
        // state comes from the verdict route.
        return Api.Data(new UploadOfflineRunResult(runId, ReplayStore.Pending));
    }

    private static IResult Filed(BackendContext b, PlayerSession session, UploadReplayRequest req, string replayId)
    {
        // Done only once the replay is filed, because on a board of every entry the new upload can
        // become the one behind the player's row, and what RowRuns holds for that row would then
        // be out of date.
        b.RowRuns.Forget(session.TitleId, req.StatisticName!, session.PlayerId);
        return Api.Data(new UploadReplayResult(replayId, ReplayStore.Pending));
    }

    private static void CheckGetReplay(GetPlayerReplayRequest req, Validation check)
    {
        check.Require(req.PlayFabId is { Length: >= 1 and <= 64 }, "PlayFabId", "The PlayFabId is required.");
        StatisticNames.Require(check, req.StatisticName);
    }

    private static async Task<IResult> GetReplayAsync(BackendContext b, HttpContext ctx, PlayerSession session, GetPlayerReplayRequest req)
    {
        // The session supplies only the title; the player comes from the request, so anyone signed
        // in can fetch another player's best.
        var best = await b.Replays.BestAsync(session.TitleId, req.StatisticName!, req.PlayFabId!, ctx.RequestAborted);
        if (best is not { } r)
            return Api.Fail(Errors.NotFound("This player has no replay for this statistic."));
        return Api.Data(Reply(r));
    }

    /// <summary>
    /// Distance is the verified value when the replay was found through a verified-only board, and
    /// otherwise the value filed with the upload.
    /// </summary>
    private static GetPlayerReplayResult Reply(BoardReplay r) => new(r.PlayerId, Convert.ToBase64String(r.Bytes), r.Distance, r.Verified, r.RunId);

    // Any player may fetch a run that stands behind a board row: what the board shows is public.
    private static void CheckGetRunReplay(GetRunReplayRequest req, Validation check)
    {
        check.Require(req.RunId is { Length: >= 1 and <= 64 }, "RunId", "The RunId is required.");
        StatisticNames.Require(check, req.StatisticName);
    }

    private static async Task<IResult> GetRunReplayAsync(BackendContext b, HttpContext ctx, PlayerSession session, GetRunReplayRequest req)
    {
        // Null covers an unknown run and one that is neither on a board nor shared, so the reply
        // does not reveal which it was.
        var run = await b.Replays.RunAsync(session.TitleId, req.StatisticName!, req.RunId!, ctx.RequestAborted);
        if (run is not { } r)
            return Api.Fail(Errors.NotFound("There is no such run on a board or in a shared post."));
        return Api.Data(Reply(r));
    }

    private static void CheckRunProgress(RunProgressRequest req, Validation check)
    {
        check.Require(req.RunId is { Length: >= 1 and <= 64 }, "RunId", "The RunId of a run from StartRun is required.");
        check.Require(req.Frame is >= 0 and <= ReplayFrameLimit, "Frame", $"The Frame is a frame index, 0 to {ReplayFrameLimit}.");
        // The finite range matters because the store multiplies the time by 1,000,000 and rounds
        // it to a long: 12.3456789 is kept as 12345679.
        check.Require(req.GameTime is { } t && double.IsFinite(t) && t >= 0 && t <= MaxGameSeconds, "GameTime", $"The GameTime is the run's game time in seconds, 0 to {MaxGameSeconds}.");
        // Upper-case digits are refused, so a hash has one spelling and can be compared as plain
        // text.
        check.Require(req.Hash is { Length: 16 } h && h.All(char.IsAsciiHexDigitLower), "Hash", "The Hash is 16 lower-case hexadecimal digits.");
    }

    /// <summary>The most frames a replay holds (2 hours at 1,000 a second), and a run's longest game time.</summary>
    private const int ReplayFrameLimit = 2 * 60 * 60 * 1000;
    /// <summary>
    /// 14,400 seconds, twice the two hours behind the frame limit.
    /// </summary>
    private const double MaxGameSeconds = 4 * 60 * 60;

    private static async Task<IResult> RunProgressAsync(BackendContext b, HttpContext ctx, PlayerSession session, RunProgressRequest req)
    {
        // Two outcomes come back: found is false when the run is not this player's, and refusal is
        // set when the run already has 1,441 notes or the frame is not past the last one. With no
        // notes the last frame counts as -1, so frame 0 can be the first. Resending a kept note is
        // refused, since its frame is no longer later.
        var (found, refusal) = await b.Replays.NoteAsync(session.TitleId, session.PlayerId, req.RunId!, req.Frame!.Value, req.GameTime!.Value, req.Hash!, req.End, b.Now, ctx.RequestAborted);
        if (!found)
            return Api.Fail(Errors.NotFound("There is no such run of this player."));
        return refusal is null
            ? Api.Data(new RunProgressResult(req.RunId!, req.Frame!.Value))
            : Api.Fail(Errors.InvalidParams(refusal, new Dictionary<string, string[]> { ["Frame"] = [refusal] }));
    }

    private static void CheckGetRunVerdict(GetRunVerdictRequest req, Validation check) =>
        check.Require(req.RunId is { Length: >= 1 and <= 64 }, "RunId", "The RunId of one of your runs is required.");

    // A player asks of their own runs only: another's verdict and its reason are not theirs to read.
    private static async Task<IResult> GetRunVerdictAsync(BackendContext b, HttpContext ctx, PlayerSession session, GetRunVerdictRequest req)
    {
        // The query filters on the session's player and takes the latest upload for the run, so
        // another player's run and a run without a replay both give null and the same not-found
        // reply.
        var verdict = await b.Replays.VerdictAsync(session.TitleId, session.PlayerId, req.RunId!, ctx.RequestAborted);
        return verdict is { } v
            ? Api.Data(v)
            : Api.Fail(Errors.NotFound("There is no replay of this run of yours."));
    }
}
