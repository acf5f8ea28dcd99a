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
            if (friendsOnly && startPosition == 0) Race.FriendBests.Board(result.Leaderboard);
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

    /// <summary>Shares the game's link with its fixed title, description and picture.</summary>
    public void ShareOnFacebook(Action<ShareResult>? successCallback = null, Action<ShareResult>? errorCallback = null)
    {
        if (!IsLoggedOnFacebook)
        {
            Engine.Log.Info("Tallyrock.ShareOnFacebook => Not logged on Facebook!");
            return;
        }
        if (!Uri.TryCreate(_contentUrl, UriKind.Absolute, out var link) || !Uri.TryCreate(_pictureUrl, UriKind.Absolute, out var picture))
        {
            // A broken setting is the build's fault; say so rather than crash.
            Engine.Log.Error("Tallyrock.ShareOnFacebook => the share's link or picture address is not an absolute address");
            return;
        }
        FB.ShareLink(link, _contentTitle ?? "", _contentDescription ?? "", picture, result =>
        {
            if (ValidateResult(result)) successCallback?.Invoke(result);
            else errorCallback?.Invoke(result);
        });
    }
}
