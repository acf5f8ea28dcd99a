/*
 * Answers each back-end request with the same 503 error, ignoring the request's content and its
 * success callback. The request methods all go through Fail, which picks how the error callback is
 * delivered.
 */
using Flipside.Contracts;
using Flipside.Engine.Core;

namespace Flipside.Game.Platform;

/// <summary>No game back end configured: every call replies with an error, never a success.</summary>
public sealed class UnconfiguredGameBackend(GameEngine? engine = null) : IGameBackend
{
    public const string Message = "No game back end configured";

    private static readonly GameBackendError Failure = new(503, "ServiceUnavailable", Message);

    /// <summary>
    /// With an engine the callback is handed to engine.Post; without one it runs before the request
    /// method returns, so a caller must have its own state ready before it calls.
    /// </summary>
    private void Fail(Action<GameBackendError> onError)
    {
        if (engine is null) onError(Failure); else engine.Post(() => onError(Failure));
    }

    public string? TitleId { get; set; }

    public void LoginWithFacebook(LoginWithFacebookRequest request, Action<LoginWithFacebookResult> onSuccess, Action<GameBackendError> onError) => Fail(onError);

    /// <summary>
    /// A null onSuccess is fine here, because Fail is only ever given onError.
    /// </summary>
    public void UpdateUserTitleDisplayName(UpdateUserTitleDisplayNameRequest request, Action<UpdateUserTitleDisplayNameResult>? onSuccess, Action<GameBackendError> onError) => Fail(onError);

    public void UpdatePlayerStatistics(UpdatePlayerStatisticsRequest request, Action<UpdatePlayerStatisticsResult> onSuccess, Action<GameBackendError> onError) => Fail(onError);

    public void GetLeaderboard(GetLeaderboardRequest request, Action<GetLeaderboardResult> onSuccess, Action<GameBackendError> onError) => Fail(onError);

    public void GetFriendLeaderboard(GetFriendLeaderboardRequest request, Action<GetLeaderboardResult> onSuccess, Action<GameBackendError> onError) => Fail(onError);
}
