using System.Text.Json;
using Flipside.Engine.Core;

namespace Flipside.Game.Platform;

/// <summary>
/// The game back end over HTTP. Login with the social token gives a session ticket, which
/// every later call carries in X-Authorization. Failures of every kind, a dead server and an
/// unreadable reply included, come back as errors on the main thread.
/// </summary>
public sealed class HttpGameBackend : IGameBackend
{
    public const string TicketHeader = "X-Authorization";
    public const string TitleHeader = "X-Title-Id";

    private readonly ServiceConnection _server;
    private string? _ticket;

    internal HttpGameBackend(ServiceConnection server) => _server = server;

    public string? TitleId { get; set; }

    /// <summary>Logged in: a session ticket is held.</summary>
    public bool HasSession => _ticket is not null;

    public void LoginWithFacebook(LoginWithFacebookRequest request, Action<LoginWithFacebookResult> onSuccess, Action<GameBackendError> onError)
    {
        var body = new Dictionary<string, object?> { ["TitleId"] = request.TitleId, ["AccessToken"] = request.AccessToken, ["CreateAccount"] = request.CreateAccount };
        Call("LoginWithFacebook", body, needsTicket: false,
            data => new LoginWithFacebookResult(JsonValues.RequiredText(data, "PlayFabId"), JsonValues.RequiredText(data, "SessionTicket"),
                data.TryGetProperty("NewlyCreated", out var n) && n.ValueKind == JsonValueKind.True),
            result =>
            {
                _ticket = result.SessionTicket;
                onSuccess(result);
            },
            onError);
    }

    public void UpdateUserTitleDisplayName(UpdateUserTitleDisplayNameRequest request, Action<UpdateUserTitleDisplayNameResult>? onSuccess, Action<GameBackendError> onError) =>
        Call("UpdateUserTitleDisplayName", new Dictionary<string, object?> { ["DisplayName"] = request.DisplayName }, needsTicket: true,
            data => new UpdateUserTitleDisplayNameResult(JsonValues.RequiredText(data, "DisplayName")), r => onSuccess?.Invoke(r), onError);

    public void UpdatePlayerStatistics(UpdatePlayerStatisticsRequest request, Action<UpdatePlayerStatisticsResult> onSuccess, Action<GameBackendError> onError)
    {
        var statistics = request.Statistics.Select(s =>
        {
            var entry = new Dictionary<string, object?> { ["StatisticName"] = s.StatisticName, ["Value"] = s.Value };
            if (s.Version is { } v) entry["Version"] = v;
            return entry;
        }).ToList();
        Call("UpdatePlayerStatistics", new Dictionary<string, object?> { ["Statistics"] = statistics }, needsTicket: true,
            _ => new UpdatePlayerStatisticsResult(), onSuccess, onError);
    }

    public void GetLeaderboard(GetLeaderboardRequest request, Action<GetLeaderboardResult> onSuccess, Action<GameBackendError> onError) =>
        Call("GetLeaderboard", Board(request.StatisticName, request.MaxResultsCount, request.StartPosition), needsTicket: true, ReadBoard, onSuccess, onError);

    public void GetFriendLeaderboard(GetFriendLeaderboardRequest request, Action<GetLeaderboardResult> onSuccess, Action<GameBackendError> onError)
    {
        var body = Board(request.StatisticName, request.MaxResultsCount, request.StartPosition);
        if (request.IncludeFacebookFriends is { } f) body["IncludeFacebookFriends"] = f;
        Call("GetFriendLeaderboard", body, needsTicket: true, ReadBoard, onSuccess, onError);
    }

    public void StartRun(Action<StartRunResult> onSuccess, Action<GameBackendError> onError) =>
        Call("StartRun", new Dictionary<string, object?>(), needsTicket: true,
            data => new StartRunResult(JsonValues.RequiredText(data, "RunId"), data.GetProperty("Seed").GetUInt64(),
                DateTimeOffset.Parse(JsonValues.RequiredText(data, "IssuedAt"), System.Globalization.CultureInfo.InvariantCulture)),
            onSuccess, onError);

    public void UploadReplay(UploadReplayRequest request, Action<UploadReplayResult> onSuccess, Action<GameBackendError> onError) =>
        Call("UploadReplay", new Dictionary<string, object?> { ["RunId"] = request.RunId, ["StatisticName"] = request.StatisticName, ["Replay"] = Convert.ToBase64String(request.Replay) },
            needsTicket: true, data => new UploadReplayResult(JsonValues.RequiredText(data, "ReplayId")), onSuccess, onError);

    public void GetPlayerReplay(GetPlayerReplayRequest request, Action<GetPlayerReplayResult> onSuccess, Action<GameBackendError> onError) =>
        Call("GetPlayerReplay", new Dictionary<string, object?> { ["PlayFabId"] = request.PlayFabId, ["StatisticName"] = request.StatisticName },
            needsTicket: true,
            data => new GetPlayerReplayResult(Convert.FromBase64String(JsonValues.RequiredText(data, "Replay")), data.GetProperty("Distance").GetInt32(),
                data.TryGetProperty("Verified", out var v) && v.ValueKind == JsonValueKind.True),
            onSuccess, onError);

    private static Dictionary<string, object?> Board(string statistic, int? max, int start)
    {
        var body = new Dictionary<string, object?> { ["StatisticName"] = statistic, ["StartPosition"] = start };
        if (max is { } m) body["MaxResultsCount"] = m;
        return body;
    }

    private static GetLeaderboardResult ReadBoard(JsonElement data)
    {
        if (!data.TryGetProperty("Leaderboard", out var rows) || rows.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("'Leaderboard' is missing");
        var list = new List<PlayerLeaderboardEntry>(rows.GetArrayLength());
        foreach (var row in rows.EnumerateArray())
        {
            string? name = row.TryGetProperty("DisplayName", out var d) && d.ValueKind == JsonValueKind.String ? d.GetString() : null;
            bool verified = row.TryGetProperty("Verified", out var v) && v.ValueKind == JsonValueKind.True;
            list.Add(new PlayerLeaderboardEntry(name, JsonValues.RequiredText(row, "PlayFabId"), row.GetProperty("Position").GetInt32(), row.GetProperty("StatValue").GetInt32(), verified));
        }
        return new GetLeaderboardResult(list);
    }

    private void Call<T>(string operation, Dictionary<string, object?> body, bool needsTicket, Func<JsonElement, T> read, Action<T> onSuccess, Action<GameBackendError> onError)
    {
        string? ticket = _ticket;
        if (needsTicket && ticket is null)
        {
            var refused = new GameBackendError(401, "NotAuthenticated", "Not logged in to the game back end");
            _server.Engine.Post(() => onError(refused));
            return;
        }
        var headers = new Dictionary<string, string>();
        if (ticket is not null && needsTicket) headers[TicketHeader] = ticket;
        if (!string.IsNullOrEmpty(TitleId)) headers[TitleHeader] = TitleId;
        _server.Send(HttpMethod.Post, "Client/" + operation, ServiceConnection.Json(body), null, headers,
            async (r, ct) =>
            {
                var (reply, error) = await ServiceConnection.ReadReply(r, ct).ConfigureAwait(false);
                if (error is not null) return (Ok: default(T), Error: ToError(error));
                if (!reply.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object)
                    throw new InvalidDataException("'data' is missing");
                return (Ok: read(data), Error: (GameBackendError?)null);
            },
            failed: message => (Ok: default(T), Error: new GameBackendError(0, "ServiceUnavailable", message)),
            deliver: outcome =>
            {
                if (outcome.Error is { } e)
                {
                    // A ticket the server no longer takes is dropped, so calls stop carrying it.
                    if (e.HttpCode == 401 && needsTicket && _ticket == ticket) _ticket = null;
                    onError(e);
                }
                else onSuccess(outcome.Ok!);
            });
    }

    private static GameBackendError ToError(ErrorReply e) => new(e.HttpCode, e.Error, e.Message, e.Details, e.RetryAfterSeconds);

}
