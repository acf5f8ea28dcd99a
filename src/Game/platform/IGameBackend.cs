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

    /// <summary>Asks for a run: its id and the seed it is to be played with (a race names the raced run's).</summary>
    void StartRun(StartRunRequest request, Action<StartRunResult> onSuccess, Action<GameBackendError> onError) => onError(NotOffered);

    /// <summary>Sends the replay of a run whose value was just posted, for the server to verify.</summary>
    void UploadReplay(UploadReplayRequest request, Action<UploadReplayResult> onSuccess, Action<GameBackendError> onError) => onError(NotOffered);

    /// <summary>Sends the whole replay of a run played while the server was out of reach, for its verifier to count.</summary>
    void UploadOfflineRun(UploadOfflineRunRequest request, Action<UploadOfflineRunResult> onSuccess, Action<GameBackendError> onError) => onError(NotOffered);

    /// <summary>Fetches the replay behind a player's board row.</summary>
    void GetPlayerReplay(GetPlayerReplayRequest request, Action<GetPlayerReplayResult> onSuccess, Action<GameBackendError> onError) => onError(NotOffered);

    /// <summary>Fetches the replay of one run (one behind a board row or a shared post).</summary>
    void GetRunReplay(GetRunReplayRequest request, Action<GetPlayerReplayResult> onSuccess, Action<GameBackendError> onError) => onError(NotOffered);

    /// <summary>Reads the account's progress on this server.</summary>
    void GetUserInventory(Action<GetUserInventoryResult> onSuccess, Action<GameBackendError> onError) => onError(NoProgress);

    /// <summary>Buys one item at the server's price.</summary>
    void PurchaseItem(PurchaseItemRequest request, Action<PurchaseItemResult> onSuccess, Action<GameBackendError> onError) => onError(NoProgress);

    /// <summary>Selects an owned character or backdrop.</summary>
    void SelectItem(SelectItemRequest request, Action<SelectItemResult> onSuccess, Action<GameBackendError> onError) => onError(NoProgress);

    /// <summary>Brings this computer's progress to an account that holds nothing.</summary>
    void ImportProgress(ImportProgressRequest request, Action<ImportProgressResult> onSuccess, Action<GameBackendError> onError) => onError(NoProgress);

    /// <summary>The hidden grant, through the server.</summary>
    void GrantDiamonds(GrantDiamondsRequest request, Action<GrantDiamondsResult> onSuccess, Action<GameBackendError> onError) => onError(NoProgress);

    private static GameBackendError NoProgress => new(501, "NotImplemented", "This back end does not keep progress");

    /// <summary>Asks what became of one of the player's own runs (verified, turned down and why, or still pending).</summary>
    void GetRunVerdict(GetRunVerdictRequest request, Action<GetRunVerdictResult> onSuccess, Action<GameBackendError> onError) => onError(NotOffered);

    /// <summary>Sends a progress note of the run going on (the server times the run by their arrival).</summary>
    void RunProgress(RunProgressRequest request, Action<RunProgressResult> onSuccess, Action<GameBackendError> onError) => onError(NotOffered);

    /// <summary>Sends a friend one of the player's runs to race.</summary>
    void SendChallenge(SendChallengeRequest request, Action<SendChallengeResult> onSuccess, Action<GameBackendError> onError) => onError(NotOffered);

    /// <summary>Tells the server the player's run has ended, for their presence; nothing comes back.</summary>
    void EndRun()
    {
    }

    /// <summary>Tells the sender of a challenge how its race went.</summary>
    void ReportChallengeRace(ChallengeRaceRequest request, Action<ChallengeRaceResult> onSuccess, Action<GameBackendError> onError) => onError(NotOffered);

    /// <summary>
    /// Opens the live channel of the logged-in player: news arrives on the main thread, and
    /// <paramref name="onHolding"/> says whether the channel holds (false: the caller polls).
    /// A back end without one never holds.
    /// </summary>
    void OpenLive(Action<LiveEvent> onNews, Action<bool> onHolding) => onHolding(false);

    /// <summary>Closes the live channel (logout, another server).</summary>
    void CloseLive()
    {
    }

    private static GameBackendError NotOffered => new(501, "NotImplemented", "This back end does not keep replays");
}
