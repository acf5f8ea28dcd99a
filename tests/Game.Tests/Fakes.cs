using Flipside.Contracts;
using Flipside.Game.Platform;

namespace Flipside.Game.Tests;

/// <summary>A game back end that answers at once with success and records every request.</summary>
internal sealed class RecordingBackend : IGameBackend
{
    public readonly List<object> Requests = new();
    public GameBackendError? FailWith { get; set; }

    public string? TitleId { get; set; }

    private void Answer<T>(object request, Action<T>? ok, Action<GameBackendError> err, T result)
    {
        Requests.Add(request);
        if (FailWith is not null) err(FailWith);
        else ok?.Invoke(result);
    }

    public void LoginWithFacebook(LoginWithFacebookRequest r, Action<LoginWithFacebookResult> ok, Action<GameBackendError> err) =>
        Answer(r, ok, err, new LoginWithFacebookResult("P1", "ticket", false));

    public void UpdateUserTitleDisplayName(UpdateUserTitleDisplayNameRequest r, Action<UpdateUserTitleDisplayNameResult>? ok, Action<GameBackendError> err) =>
        Answer(r, ok, err, new UpdateUserTitleDisplayNameResult(r.DisplayName ?? ""));

    public void UpdatePlayerStatistics(UpdatePlayerStatisticsRequest r, Action<UpdatePlayerStatisticsResult> ok, Action<GameBackendError> err) =>
        Answer(r, ok, err, new UpdatePlayerStatisticsResult());

    /// <summary>The rows both boards answer with.</summary>
    public List<PlayerLeaderboardEntry> Board { get; } = new();

    /// <summary>What GetPlayerReplay answers; null answers "not found".</summary>
    public GetPlayerReplayResult? PlayerReplay { get; set; }

    public void GetLeaderboard(GetLeaderboardRequest r, Action<GetLeaderboardResult> ok, Action<GameBackendError> err) =>
        Answer(r, ok, err, new GetLeaderboardResult(Board.ToArray()));

    public void GetFriendLeaderboard(GetFriendLeaderboardRequest r, Action<GetLeaderboardResult> ok, Action<GameBackendError> err) =>
        Answer(r, ok, err, new GetLeaderboardResult(Board.ToArray()));

    public void GetPlayerReplay(GetPlayerReplayRequest r, Action<GetPlayerReplayResult> ok, Action<GameBackendError> err)
    {
        if (PlayerReplay is null)
        {
            Requests.Add(r);
            err(new GameBackendError(404, "NotFound", "This player has no replay for this statistic."));
        }
        else Answer(r, ok, err, PlayerReplay);
    }

    public IEnumerable<StatisticUpdate> Posted => Requests.OfType<UpdatePlayerStatisticsRequest>().SelectMany(r => r.Statistics);
}
