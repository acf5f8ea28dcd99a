using Flipside.Contracts;
using Flipside.Game.Platform;
using Flipside.Game.State;

namespace Flipside.Game.Social;

/// <summary>
/// Fetches the replay behind a board row: by the row's run where the server named one, so
/// Watch and Race play the run of the value shown; else (an older server names none) the
/// player's best, taken only when it reaches the row's value.
/// </summary>
public static class RowReplay
{
    /// <summary>Asks for the replay of the row of <paramref name="playFabId"/> showing <paramref name="value"/>.</summary>
    public static void Fetch(string playFabId, int value, string? runId, Action<GetPlayerReplayResult> onReplay, Action<GameBackendError> onNone)
    {
        ArgumentNullException.ThrowIfNull(onReplay);
        ArgumentNullException.ThrowIfNull(onNone);
        if (runId is { Length: > 0 })
        {
            GameHost.Backend.GetRunReplay(new GetRunReplayRequest(runId, Constants.LeaderboardName), onReplay, onNone);
            return;
        }
        GameHost.Backend.GetPlayerReplay(new GetPlayerReplayRequest(playFabId, Constants.LeaderboardName), r =>
        {
            if (r.Distance == value) onReplay(r);
            else onNone(new GameBackendError(404, "NotFound", $"the replay reaches {r.Distance}, not the {value} shown"));
        }, onNone);
    }
}
