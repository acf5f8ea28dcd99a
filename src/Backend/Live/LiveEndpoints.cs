/*
 * Serves the live channel and the player requests around it: beats, the end of a run, challenges
 * sent and races reported. Map ties each route to its handler; the POST handlers answer their
 * caller and pass news to b.News, which gets it to the streams that EventsAsync is copying to
 * connected games. EventsAsync opens a stream in b.Live, gathers the current state, then writes
 * both to one long response. A game must read that response's first message before it can beat,
 * because the message holds the stream id.
 */
using System.Globalization;
using System.Net.ServerSentEvents;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Flipside.Backend.Game;
using Flipside.Backend.Hosting;
using Flipside.Backend.Http;
using Flipside.Backend.Security;
using Flipside.Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Flipside.Backend.Live;

/// <summary>The live channel (Server-Sent Events) and challenges between friends.</summary>
internal static class LiveEndpoints
{
    /// <summary>Longest message sent with a challenge.</summary>
    public const int MaxChallengeMessage = 140;

    /// <summary>Adds the routes.</summary>
    public static void Map(IEndpointRouteBuilder app, BackendContext b)
    {
        app.MapGet(ApiRoutes.Events, ctx => EventsAsync(b, ctx));
        // The handler's req.Stream! relies on the check passed after it, which refuses a null, an
        // empty id and one over 64 characters.
        app.Post(ApiRoutes.LiveBeat, b.ForPlayer<LiveBeatRequest>(async (_, ctx, session, req) =>
        {
            await b.News.BeatAsync(req.Stream!, session.PlayerId, ctx.RequestAborted);
            return Api.Data(new LiveBeatResult());
        }, (req, check) => check.Require(req.Stream is { Length: >= 1 and <= 64 }, "Stream", "The Stream is the id the live channel's first message gave.")));
        // Challenges count against the limiter in b.FriendRequests, so they share its allowance
        // with whatever else uses it.
        app.Post(ApiRoutes.SendChallenge, b.ForPlayer<SendChallengeRequest>(SendChallengeAsync, CheckSendChallenge,
            new Limit(b.FriendRequests, "Too many challenges; try again later.")));
        app.Post(ApiRoutes.EndRun, b.ForPlayer<EndRunRequest>(async (_, ctx, session, _) =>
        {
            // When the player's stream is on this server the hub ends the run directly; otherwise
            // a notice goes out only if another server is known to hold the run. The caller gets
            // the same answer in each case, even if no run was open.
            await b.News.SetRunAsync(session.PlayerId, inRun: false, ctx.RequestAborted);
            return Api.Data(new EndRunResult());
        }));
        app.Post(ApiRoutes.ReportChallengeRace, b.ForPlayer<ChallengeRaceRequest>(ReportRaceAsync, CheckReportRace));
    }

    /// <summary>
    /// Each refusal is written before the event stream starts, because the status cannot change
    /// once the first message has gone out.
    /// </summary>
    private static async Task EventsAsync(BackendContext b, HttpContext ctx)
    {
        var ct = ctx.RequestAborted;
        var (session, error) = await ClientAuth.AuthenticateAsync(b, ctx);
        if (session is null)
        {
            await Api.WriteAsync(ctx.Response, error!);
            return;
        }
        var player = await b.Game.PlayerOfTitleAsync(session.TitleId, session.PlayerId, ct);
        if (player is null)
        {
            await Api.WriteAsync(ctx.Response, Errors.AccountNotFound());
            return;
        }
        // Streams are grouped by account, not by player, so news addressed to a friend's account
        // id finds them.
        var userId = player.Value.SocialUserId;
        // Only the header's presence counts, not its value. Without it the hub still pings the
        // stream but never drops it for silence.
        var beats = ctx.Request.Headers.ContainsKey(ApiHeaders.LiveBeats);
        // The stream opens before the catch-up is read, so news arriving during those queries
        // waits in its queue instead of being missed. ctx.Abort lets the hub cut the connection of
        // a beating game that went silent.
        var stream = b.Live.Open(userId, session.PlayerId, beats, ctx.Abort);
        if (stream is null)
        {
            await Api.WriteAsync(ctx.Response, Errors.Busy("This server holds as many live channels as it can; try again shortly.", 30));
            return;
        }
        // From here the stream counts towards the server's limit, so even a failed catch-up query
        // must reach the finally block.
        try
        {
            var catchUp = await CatchUpAsync(b, userId, session.TitleId, ct);
            var hello = JsonSerializer.Serialize(new LiveHello(stream.Id, (int)b.Live.PingInterval.TotalMilliseconds), ContractJson.Default.LiveHello);
            await TypedResults.ServerSentEvents(Read(hello, stream, catchUp, ct)).ExecuteAsync(ctx);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            // The game went away.
        }
        finally
        {
            stream.Detach();
            // If the hub has already dropped this stream, Close finds nothing and returns false,
            // so it is not counted off twice. Closing the account's last stream also ends its run
            // and tells friends it is offline.
            b.Live.Close(stream);
        }
    }

    // What a game that has just connected needs to know: its friends' presence, the requests and the challenges waiting.
    private static async Task<List<SseItem<string>>> CatchUpAsync(BackendContext b, string userId, string titleId, CancellationToken ct)
    {
        var items = new List<SseItem<string>>();
        void Add(LiveEvent e) => items.Add(new SseItem<string>(JsonSerializer.Serialize(e, ContractJson.Default.LiveEvent), e.Kind));
        // Offline friends are sent too, with the time they were last seen when it is known.
        foreach (var f in await b.News.FriendsAsync(userId, titleId, ct))
            Add(b.News.PresenceOf(f));
        // Waiting friend requests all carry the time of this connection, not the time they were
        // made.
        var now = DateTimeOffset.FromUnixTimeMilliseconds(b.Now).ToString("O", CultureInfo.InvariantCulture);
        var (incoming, _) = await b.Social.RequestsAsync(userId, ct);
        foreach (var (id, name) in incoming)
            Add(new LiveEvent(LiveKinds.FriendRequest, new GraphProfile(id, name), now));
        foreach (var c in await b.Challenges.OpenForAsync(userId, titleId, ct))
            Add(c);
        return items;
    }

    private static async IAsyncEnumerable<SseItem<string>> Read(string hello, LiveStream stream, List<SseItem<string>> catchUp, [EnumeratorCancellation] CancellationToken ct)
    {
        // The first message sends the reply's head at once, so the game knows it is connected, and
        // tells it the stream's id and how often to beat.
        yield return new SseItem<string>(hello, LiveKinds.Ping);
        // The snapshot goes before the queue, so a presence change that came in meanwhile is read
        // last and wins.
        foreach (var item in catchUp)
            yield return item;
        await foreach (var item in stream.Reader.ReadAllAsync(ct))
            yield return item;
    }

    /// <summary>
    /// Tests only the form of the request; friendship and ownership of the run need queries and are
    /// left to SendChallengeAsync.
    /// </summary>
    private static void CheckSendChallenge(SendChallengeRequest req, Validation check)
    {
        check.Require(req.FriendId is { Length: >= 1 and <= 64 }, "FriendId", "The FriendId is the account id of one of your friends.");
        // Null passes and later means the best run, but an empty string is refused.
        check.Require(req.RunId is null or { Length: >= 1 and <= 64 }, "RunId", "The RunId is one of your runs whose replay is on the server, or none for your best.");
        var message = req.Message ?? "";
        // Length is measured before trimming: 139 letters and two trailing spaces make 141 and are
        // refused.
        check.Require(message.Length <= MaxChallengeMessage && RequestInfo.Printable(message), "Message",
            $"The Message is at most {MaxChallengeMessage} printable characters.");
    }

    private static async Task<IResult> SendChallengeAsync(BackendContext b, HttpContext ctx, PlayerSession session, SendChallengeRequest req)
    {
        var message = (req.Message ?? "").Trim();
        var me = await b.Game.SocialUserOfAsync(session.PlayerId, ctx.RequestAborted);
        if (me is null)
            return Api.Fail(Errors.AccountNotFound());
        var friends = await b.News.FriendsAsync(me, session.TitleId, ctx.RequestAborted);
        // FriendsAsync lists mutual friends only, so a request not yet returned is not enough.
        if (!friends.Exists(f => f.UserId == req.FriendId))
            return Api.Fail(Errors.NotFound("You can challenge only your friends."));
        var runId = req.RunId ?? await b.Challenges.BestRunAsync(session.TitleId, session.PlayerId, ctx.RequestAborted);
        // The distance is looked up for this player's run, never taken from the request. Having no
        // best run and naming an unusable one both leave it null and end in the same error.
        var distance = runId is null ? null : await b.Challenges.RunDistanceAsync(session.TitleId, session.PlayerId, runId, ctx.RequestAborted);
        if (distance is null)
            return Api.Fail(Errors.InvalidParams("That run cannot be sent.", new Dictionary<string, string[]> { ["RunId"] = ["It is not one of your runs with its replay on the server."] }));
        // The challenge is stored before the news goes out, since the news carries its id. A
        // friend who is not connected gets it from the catch-up on connecting, while it is still
        // open.
        var id = await b.Challenges.CreateAsync(me, req.FriendId!, session.TitleId, runId!, distance.Value, message, b.Now, ctx.RequestAborted);
        var name = await b.Social.NameOfAsync(me, ctx.RequestAborted) ?? "";
        await b.News.SendAsync([req.FriendId!], new LiveEvent(LiveKinds.Challenge, new GraphProfile(me, name), Iso(b.Now),
            PlayFabId: session.PlayerId, Value: distance, Id: id, RunId: runId, Message: message), ctx.RequestAborted);
        return Api.Data(new SendChallengeResult(id, distance.Value));
    }

    private static void CheckReportRace(ChallengeRaceRequest req, Validation check)
    {
        check.Require(req.ChallengeId is { Length: >= 1 and <= 64 }, "ChallengeId", "The ChallengeId is required.");
        check.Require(req.RunId is { Length: >= 1 and <= 64 }, "RunId", "The RunId is the race's run.");
        // A race is never re-played (its seed was known in advance): its distance is the game's word, kept in range.
        check.Require(req.Distance is >= 0 and <= int.MaxValue, "Distance", $"The Distance is a whole number from 0 to {int.MaxValue}.");
    }

    private static async Task<IResult> ReportRaceAsync(BackendContext b, HttpContext ctx, PlayerSession session, ChallengeRaceRequest req)
    {
        var me = await b.Game.SocialUserOfAsync(session.PlayerId, ctx.RequestAborted);
        if (me is null)
            return Api.Fail(Errors.AccountNotFound());
        // The account, title and player come from the session, so the request supplies only the
        // challenge, the run and the distance.
        var outcome = await b.Challenges.RecordRaceAsync(req.ChallengeId!, me, session.TitleId, session.PlayerId, req.RunId!, req.Distance!.Value, b.Now, ctx.RequestAborted);
        if (outcome is null)
            return Api.Fail(Errors.NotFound("There is no open challenge to you of that id, or the run is not a race of yours started after it."));
        var (from, distance, against) = outcome.Value;
        var name = await b.Social.NameOfAsync(me, ctx.RequestAborted) ?? "";
        // The news is worded for the challenger: Value is what the racer ran and Yours is the
        // distance they had to beat.
        await b.News.SendAsync([from], new LiveEvent(LiveKinds.ChallengeResult, new GraphProfile(me, name), Iso(b.Now),
            PlayFabId: session.PlayerId, Value: distance, Yours: against, Id: req.ChallengeId), ctx.RequestAborted);
        // Only a longer distance wins: 500 against 500 gives false, 501 gives true.
        return Api.Data(new ChallengeRaceResult(req.ChallengeId!, distance, against, distance > against));
    }

    /// <summary>
    /// Gives UTC in round-trip form: 1500 becomes 1970-01-01T00:00:01.5000000+00:00.
    /// </summary>
    private static string Iso(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).ToString("O", CultureInfo.InvariantCulture);
}
