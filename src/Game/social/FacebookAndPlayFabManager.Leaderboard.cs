using Flipside.Contracts;
using Flipside.Game.Platform;

namespace Flipside.Game.Social;

public sealed partial class FacebookAndPlayFabManager
{
    /// <summary>
    /// Fetches one page of the global or friends board. <paramref name="errorCallback"/> hears of
    /// a refusal or a failure after it is logged, so a waiting screen can unlock itself.
    /// </summary>
    public void GetLeaderboard(string statisticName, bool friendsOnly, int maxResultsCount, Action<GetLeaderboardResult>? successCallback,
        int startPosition = 0, Action? errorCallback = null)
    {
        if (!IsLoggedOnPlayFab)
        {
            Engine.Log.Error("Tallyrock.GetLeaderboard => Not logged on PlayFab!");
            errorCallback?.Invoke();
            return;
        }
        void Ok(GetLeaderboardResult result)
        {
            if (friendsOnly && startPosition == 0) KeepFriendsBoard(result.Leaderboard);
            successCallback?.Invoke(result);
            Engine.Log.Info($"Tallyrock.GetLeaderboard => Success! (Statistic '{statisticName}', {(friendsOnly ? "Friends" : "Global")}, {result.Leaderboard.Count} items found)");
        }
        void Failed(GameBackendError e)
        {
            PlayFabErrorCallback(e);
            errorCallback?.Invoke();
        }
        if (friendsOnly)
            PlayFab.GetFriendLeaderboard(new GetFriendLeaderboardRequest(statisticName, maxResultsCount, startPosition, IncludeFacebookFriends: true), Ok, Failed);
        else
            PlayFab.GetLeaderboard(new GetLeaderboardRequest(statisticName, maxResultsCount, startPosition), Ok, Failed);
    }

    /// <summary>
    /// Shares the player's page with the title, description and picture settings, and with it the
    /// player's best: its distance, and its run id when its replay is on the server.
    /// </summary>
    public void ShareOnFacebook(Action<ShareResult>? successCallback = null, Action<ShareResult>? errorCallback = null)
    {
        if (!IsLoggedOnFacebook)
        {
            Engine.Log.Info("Tallyrock.ShareOnFacebook => Not logged on Facebook!");
            return;
        }
        var run = PointShareAtPlayerPage() ? SharedBest() : null;
        if (!Uri.TryCreate(_contentUrl, UriKind.Absolute, out var link) || !Uri.TryCreate(_pictureUrl, UriKind.Absolute, out var picture))
        {
            // A broken setting is the build's fault; say so rather than crash.
            Engine.Log.Error("Tallyrock.ShareOnFacebook => the share's link or picture address is not an absolute address");
            return;
        }
        FB.ShareLink(link, _contentTitle ?? "", _contentDescription ?? "", picture, result =>
        {
            if (ValidateResult(result))
            {
                if (run is not null && result.GetText("distance") is not null) Engine.Log.Info($"Share: posted {Text.Int(run.Distance)} as {link.AbsoluteUri}");
                successCallback?.Invoke(result);
            }
            else errorCallback?.Invoke(result);
        }, run);
    }

    /// <summary>
    /// Once the back end knows the player, the share settings become their page and picture on
    /// the server the game uses (as friends reach it, while hosting); before that they stay as set.
    /// </summary>
    private bool PointShareAtPlayerPage()
    {
        if (!IsLoggedOnPlayFab || string.IsNullOrEmpty(PlayFabUserId)) return false;
        if ((GameHost.Servers.FriendsAddress ?? FB.ServerAddress) is not { IsAbsoluteUri: true } server) return false;
        var site = server.AbsoluteUri.TrimEnd('/');
        _contentUrl = site + ApiRoutes.WithId(ApiRoutes.PlayerPage, PlayFabUserId);
        _pictureUrl = site + ApiRoutes.WithId(ApiRoutes.PlayerPagePicture, PlayFabUserId);
        return true;
    }

    /// <summary>The best to share: its distance, and the run behind it when its replay went up.</summary>
    private static SharedRun SharedBest()
    {
        int best = State.GameManager.HighScore;
        // Only the replay of this very best: not one of an older best, nor one from before a wipe.
        string? runId = GameHost.Replays.UploadedBest is { } u && u.Distance == best ? u.RunId : null;
        return new SharedRun(best, runId);
    }
}
