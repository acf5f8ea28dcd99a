/*
 * Sends the game's requests to the back end and hands each outcome to a callback pair. The public
 * request methods are thin: each names a route, the JSON types and a check of the reply, and
 * passes them to Call, which adds the headers, sends through the shared connection and picks
 * onSuccess or onError. A check rejects a reply by throwing InvalidDataException, which is not
 * caught here but left to the connection. Login has to succeed first, since it stores the ticket
 * that the other requests and the live channel need. The live channel runs beside this path and is
 * opened and closed on its own.
 */
using System.Text.Json.Serialization.Metadata;
using Flipside.Contracts;
using Flipside.Engine.Core;

namespace Flipside.Game.Platform;

/// <summary>
/// The game back end over HTTP. Login with the social token gives a session ticket, which
/// every later call carries in X-Authorization. Failures of every kind, a dead server and an
/// unreadable reply included, come back as errors on the main thread.
/// </summary>
public sealed class HttpGameBackend : IGameBackend
{
    private readonly ServiceConnection _server;
    /// <summary>
    /// Null means logged out. Only a successful login sets it; ForgetSession and a 401 to a call
    /// that carried it clear it.
    /// </summary>
    private string? _ticket;

    /// <summary>
    /// At most one channel is held: OpenLive closes the old one before it makes another.
    /// </summary>
    private LiveChannel? _live;

    internal HttpGameBackend(ServiceConnection server) => _server = server;

    /// <summary>
    /// Read afresh for each call, so a change applies from the next request on; null or empty
    /// leaves the title header out.
    /// </summary>
    public string? TitleId { get; set; }

    /// <summary>Logged in: a session ticket is held.</summary>
    public bool HasSession => _ticket is not null;

    /// <summary>Drops the session ticket (of a server no longer used).</summary>
    internal void ForgetSession()
    {
        _ticket = null;
        // The channel was opened with the ticket just dropped, so it must not outlive it.
        CloseLive();
    }

    public void SendChallenge(SendChallengeRequest request, Action<SendChallengeResult> onSuccess, Action<GameBackendError> onError) =>
        Call(ApiRoutes.SendChallenge, request, ContractJson.Default.SendChallengeRequest, needsTicket: true,
            ContractJson.Default.DataReplySendChallengeResult, data => Required(data.ChallengeId, "ChallengeId"), onSuccess, onError);

    /// <summary>
    /// Nothing in the reply is checked beyond its data being present, so onSuccess must allow for
    /// empty fields.
    /// </summary>
    public void ReportChallengeRace(ChallengeRaceRequest request, Action<ChallengeRaceResult> onSuccess, Action<GameBackendError> onError) =>
        Call(ApiRoutes.ReportChallengeRace, request, ContractJson.Default.ChallengeRaceRequest, needsTicket: true,
            ContractJson.Default.DataReplyChallengeRaceResult, _ => { }, onSuccess, onError);

    public void EndRun()
    {
        // Without a session there is nothing to tell the server, and Call would only post a
        // refusal to an empty handler. With one, the outcome is ignored too, yet a 401 still drops
        // the ticket because Call does that before it reports the error.
        if (_ticket is null) return;
        Call(ApiRoutes.EndRun, new EndRunRequest(), ContractJson.Default.EndRunRequest, needsTicket: true,
            ContractJson.Default.DataReplyEndRunResult, _ => { }, _ => { }, _ => { });
    }

    public void OpenLive(Action<LiveEvent> onNews, Action<bool> onHolding)
    {
        // Closed before the ticket is looked at, so a call made while logged out still ends the
        // earlier channel.
        CloseLive();
        if (_ticket is not { } ticket)
        {
            // Called directly, before OpenLive returns, unlike the refusals in Call, which are
            // posted.
            onHolding(false);
            return;
        }
        // The channel gets the ticket and title as they are now; after a new login it has to be
        // opened again to use the new ticket.
        _live = LiveChannel.Open(_server, ticket, TitleId, onNews, onHolding);
    }

    public void CloseLive()
    {
        // Clearing the field makes a second call harmless, so callers need not know whether a
        // channel is open.
        _live?.Dispose();
        _live = null;
    }

    /// <summary>
    /// With needsTicket false, a ticket still held from before is not sent, and a 401 that refuses
    /// this login does not clear it.
    /// </summary>
    public void LoginWithFacebook(LoginWithFacebookRequest request, Action<LoginWithFacebookResult> onSuccess, Action<GameBackendError> onError) =>
        Call(ApiRoutes.LoginWithFacebook, request, ContractJson.Default.LoginWithFacebookRequest, needsTicket: false,
            ContractJson.Default.DataReplyLoginWithFacebookResult,
            data =>
            {
                Required(data.PlayFabId, "PlayFabId");
                Required(data.SessionTicket, "SessionTicket");
            },
            result =>
            {
                // Stored before the caller hears of it, so onSuccess can start calls that need the
                // ticket straight away.
                _ticket = result.SessionTicket;
                onSuccess(result);
            },
            onError);

    /// <summary>
    /// onSuccess may be null here, so it is wrapped; Call invokes its success handler without a
    /// null test.
    /// </summary>
    public void UpdateUserTitleDisplayName(UpdateUserTitleDisplayNameRequest request, Action<UpdateUserTitleDisplayNameResult>? onSuccess, Action<GameBackendError> onError) =>
        Call(ApiRoutes.UpdateUserTitleDisplayName, request, ContractJson.Default.UpdateUserTitleDisplayNameRequest, needsTicket: true,
            ContractJson.Default.DataReplyUpdateUserTitleDisplayNameResult, data => Required(data.DisplayName, "DisplayName"), r => onSuccess?.Invoke(r), onError);

    public void UpdatePlayerStatistics(UpdatePlayerStatisticsRequest request, Action<UpdatePlayerStatisticsResult> onSuccess, Action<GameBackendError> onError) =>
        Call(ApiRoutes.UpdatePlayerStatistics, request, ContractJson.Default.UpdatePlayerStatisticsRequest, needsTicket: true,
            ContractJson.Default.DataReplyUpdatePlayerStatisticsResult, _ => { }, onSuccess, onError);

    public void GetLeaderboard(GetLeaderboardRequest request, Action<GetLeaderboardResult> onSuccess, Action<GameBackendError> onError) =>
        Call(ApiRoutes.GetLeaderboard, request, ContractJson.Default.GetLeaderboardRequest, needsTicket: true,
            ContractJson.Default.DataReplyGetLeaderboardResult, CheckBoard, onSuccess, onError);

    public void GetFriendLeaderboard(GetFriendLeaderboardRequest request, Action<GetLeaderboardResult> onSuccess, Action<GameBackendError> onError) =>
        Call(ApiRoutes.GetFriendLeaderboard, request, ContractJson.Default.GetFriendLeaderboardRequest, needsTicket: true,
            ContractJson.Default.DataReplyGetLeaderboardResult, CheckBoard, onSuccess, onError);

    public void StartRun(StartRunRequest request, Action<StartRunResult> onSuccess, Action<GameBackendError> onError) =>
        Call(ApiRoutes.StartRun, request, ContractJson.Default.StartRunRequest, needsTicket: true,
            ContractJson.Default.DataReplyStartRunResult, data =>
            {
                Required(data.RunId, "RunId");
                Required(data.IssuedAt, "IssuedAt");
            }, onSuccess, onError);

    public void UploadReplay(UploadReplayRequest request, Action<UploadReplayResult> onSuccess, Action<GameBackendError> onError) =>
        Call(ApiRoutes.UploadReplay, request, ContractJson.Default.UploadReplayRequest, needsTicket: true,
            ContractJson.Default.DataReplyUploadReplayResult, data => Required(data.ReplayId, "ReplayId"), onSuccess, onError);

    public void UploadOfflineRun(UploadOfflineRunRequest request, Action<UploadOfflineRunResult> onSuccess, Action<GameBackendError> onError) =>
        Call(ApiRoutes.UploadOfflineRun, request, ContractJson.Default.UploadOfflineRunRequest, needsTicket: true,
            ContractJson.Default.DataReplyUploadOfflineRunResult, data => Required(data.RunId, "RunId"), onSuccess, onError);

    public void GetPlayerReplay(GetPlayerReplayRequest request, Action<GetPlayerReplayResult> onSuccess, Action<GameBackendError> onError) =>
        Call(ApiRoutes.GetPlayerReplay, request, ContractJson.Default.GetPlayerReplayRequest, needsTicket: true,
            ContractJson.Default.DataReplyGetPlayerReplayResult, data => Required(data.Replay, "Replay"), onSuccess, onError);

    public void GetRunReplay(GetRunReplayRequest request, Action<GetPlayerReplayResult> onSuccess, Action<GameBackendError> onError) =>
        Call(ApiRoutes.GetRunReplay, request, ContractJson.Default.GetRunReplayRequest, needsTicket: true,
            ContractJson.Default.DataReplyGetPlayerReplayResult, data => Required(data.Replay, "Replay"), onSuccess, onError);

    public void GetRunVerdict(GetRunVerdictRequest request, Action<GetRunVerdictResult> onSuccess, Action<GameBackendError> onError) =>
        Call(ApiRoutes.GetRunVerdict, request, ContractJson.Default.GetRunVerdictRequest, needsTicket: true,
            ContractJson.Default.DataReplyGetRunVerdictResult, data => Required(data.Status, "Status"), onSuccess, onError);

    public void GetUserInventory(Action<GetUserInventoryResult> onSuccess, Action<GameBackendError> onError) =>
        Call(ApiRoutes.GetUserInventory, new GetUserInventoryRequest(), ContractJson.Default.GetUserInventoryRequest, needsTicket: true,
            ContractJson.Default.DataReplyGetUserInventoryResult, data => CheckProgress(data.Progress), onSuccess, onError);

    public void PurchaseItem(PurchaseItemRequest request, Action<PurchaseItemResult> onSuccess, Action<GameBackendError> onError) =>
        Call(ApiRoutes.PurchaseItem, request, ContractJson.Default.PurchaseItemRequest, needsTicket: true,
            ContractJson.Default.DataReplyPurchaseItemResult, data => CheckProgress(data.Progress), onSuccess, onError);

    public void SelectItem(SelectItemRequest request, Action<SelectItemResult> onSuccess, Action<GameBackendError> onError) =>
        Call(ApiRoutes.SelectItem, request, ContractJson.Default.SelectItemRequest, needsTicket: true,
            ContractJson.Default.DataReplySelectItemResult, data => CheckProgress(data.Progress), onSuccess, onError);

    public void ImportProgress(ImportProgressRequest request, Action<ImportProgressResult> onSuccess, Action<GameBackendError> onError) =>
        Call(ApiRoutes.ImportProgress, request, ContractJson.Default.ImportProgressRequest, needsTicket: true,
            ContractJson.Default.DataReplyImportProgressResult, data => CheckProgress(data.Progress), onSuccess, onError);

    public void GrantDiamonds(GrantDiamondsRequest request, Action<GrantDiamondsResult> onSuccess, Action<GameBackendError> onError) =>
        Call(ApiRoutes.GrantDiamonds, request, ContractJson.Default.GrantDiamondsRequest, needsTicket: true,
            ContractJson.Default.DataReplyGrantDiamondsResult, data => CheckProgress(data.Progress), onSuccess, onError);

    // The mirror writes these into the save: a reply that could not be written as it stands is not taken.
    private static void CheckProgress(UserProgress? p)
    {
        // Tested before the fields below are read, so that a missing part gives a message naming
        // it rather than a null reference.
        if (p is null) throw new InvalidDataException("'Progress' is missing");
        if (p.Owned is null) throw new InvalidDataException("'Owned' is missing");
        // Both ends are allowed: 0 and 2147483647 pass, while -1 and 2147483648 are refused. One
        // bad value rejects the whole reply, and the name paired with it goes into the message.
        foreach (var (name, value) in new[] { ("Diamonds", p.Diamonds), ("Lives", p.Lives), ("Potions", p.Potions), ("Shields", p.Shields), ("BestDistance", p.BestDistance) })
            if (value is < 0 or > int.MaxValue) throw new InvalidDataException($"'{name}' is out of range");
        Required(p.Character, "Character");
        Required(p.Backdrop, "Backdrop");
    }

    /// <summary>
    /// Unlike the calls above that return progress, this one does not run CheckProgress on its
    /// reply.
    /// </summary>
    public void RunProgress(RunProgressRequest request, Action<RunProgressResult> onSuccess, Action<GameBackendError> onError) =>
        Call(ApiRoutes.RunProgress, request, ContractJson.Default.RunProgressRequest, needsTicket: true,
            ContractJson.Default.DataReplyRunProgressResult, _ => { }, onSuccess, onError);

    private static void CheckBoard(GetLeaderboardResult board)
    {
        if (board.Leaderboard is null) throw new InvalidDataException("'Leaderboard' is missing");
        // An empty board is valid. A null row counts as a row without an id, and one such row
        // rejects the whole board.
        foreach (var row in board.Leaderboard)
            Required(row?.PlayFabId, "PlayFabId");
    }

    // A reply without a field the game needs cannot be read.
    private static void Required(string? value, string name)
    {
        // An empty string counts as missing; one made of spaces passes.
        if (string.IsNullOrEmpty(value)) throw new InvalidDataException($"'{name}' is missing");
    }

    /// <summary>
    /// The path shared by all requests. The reader turns the response into a pair with either Ok or
    /// Error set, failed builds the same pair when there is no usable reply, and deliver calls
    /// exactly one of the two callbacks.
    /// </summary>
    private void Call<TRequest, T>(string route, TRequest body, JsonTypeInfo<TRequest> bodyType, bool needsTicket,
        JsonTypeInfo<DataReply<T>> replyType, Action<T> check, Action<T> onSuccess, Action<GameBackendError> onError) where T : class
    {
        // Copied so that deliver can tell which ticket this call carried. If a call leaves with
        // ticket A, a login then stores B, and the 401 for A arrives last, B is kept.
        string? ticket = _ticket;
        if (needsTicket && ticket is null)
        {
            var refused = new GameBackendError(401, "NotAuthenticated", "Not logged in to the game back end");
            // Posted to the engine rather than called in place; no request is sent.
            _server.Engine.Post(() => onError(refused));
            return;
        }
        var headers = new Dictionary<string, string>();
        // A call that needs no ticket goes out without one even when one is held.
        if (ticket is not null && needsTicket) headers[ApiHeaders.Ticket] = ticket;
        if (!string.IsNullOrEmpty(TitleId)) headers[ApiHeaders.Title] = TitleId;
        _server.Send(HttpMethod.Post, route, ServiceConnection.Json(body, bodyType), null, headers,
            async (r, ct) =>
            {
                var (reply, error) = await ServiceConnection.ReadReply(r, replyType, ct).ConfigureAwait(false);
                // An error described by the server is returned as a value, keeping its status and
                // details; only a malformed success throws.
                if (error is not null) return (Ok: default(T), Error: ToError(error));
                var data = reply!.Data ?? throw new InvalidDataException("'data' is missing");
                // Runs before the data is handed on, so onSuccess never sees a reply that failed
                // its check.
                check(data);
                return (Ok: data, Error: (GameBackendError?)null);
            },
            failed: message => (Ok: default(T), Error: new GameBackendError(0, "ServiceUnavailable", message)),
            deliver: outcome =>
            {
                // Errors built by failed have code 0, so a lost connection never matches the 401
                // test below and the session survives it.
                if (outcome.Error is { } e)
                {
                    // A ticket the server no longer takes is dropped, so calls stop carrying it.
                    if (e.HttpCode == 401 && needsTicket && _ticket == ticket) _ticket = null;
                    // Comes after the ticket is dropped, so a handler that reads HasSession sees
                    // the new state and can log in again.
                    onError(e);
                }
                else onSuccess(outcome.Ok!);
            });
    }

    /// <summary>
    /// ErrorReply is internal, so callers get its fields copied into the public error type.
    /// </summary>
    private static GameBackendError ToError(ErrorReply e) => new(e.HttpCode, e.Error, e.Message, e.Details, e.RetryAfterSeconds);

}
