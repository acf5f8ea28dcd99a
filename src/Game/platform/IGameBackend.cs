using Flipside.Contracts;

namespace Flipside.Game.Platform;

/// <summary>
/// The game back end as the game sees it: title id, login with the social token, display
/// name, statistics and leaderboards. Replies arrive on the main thread between frames.
/// </summary>
public interface IGameBackend
{
    /// <summary>The title every request is made for.</summary>
    string? TitleId { get; set; }

    void LoginWithFacebook(LoginWithFacebookRequest request, Action<LoginWithFacebookResult> onSuccess, Action<GameBackendError> onError);

    void UpdateUserTitleDisplayName(UpdateUserTitleDisplayNameRequest request, Action<UpdateUserTitleDisplayNameResult>? onSuccess, Action<GameBackendError> onError);

    void UpdatePlayerStatistics(UpdatePlayerStatisticsRequest request, Action<UpdatePlayerStatisticsResult> onSuccess, Action<GameBackendError> onError);

    void GetLeaderboard(GetLeaderboardRequest request, Action<GetLeaderboardResult> onSuccess, Action<GameBackendError> onError);

    void GetFriendLeaderboard(GetFriendLeaderboardRequest request, Action<GetLeaderboardResult> onSuccess, Action<GameBackendError> onError);
}
