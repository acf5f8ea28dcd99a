using Flipside.Game.Social;

namespace Flipside.Game.Race;

/// <summary>
/// The friends' bests as the social layer last saw the friends board (wherever the game showed
/// it), with the names its rows asked for: what the small flags of a run stand for. Nothing is
/// asked for them alone.
/// </summary>
public static class FriendBests
{
    private static FacebookAndPlayFabManager? Social => FacebookAndPlayFabManager.HasInstance ? FacebookAndPlayFabManager.Instance : null;

    /// <summary>Counts up whenever <see cref="Known"/> may have changed.</summary>
    public static int Version => Social?.FriendsVersion ?? 0;

    /// <summary>The friends' bests with a known name, the player's own left out.</summary>
    public static IEnumerable<(string PlayFabId, string Name, int Distance)> Known
    {
        get
        {
            if (Social is not { } social) yield break;
            string? me = social.PlayFabUserId;
            var names = social.KnownNames;
            foreach (var row in social.FriendsBoard)
                if (row.PlayFabId != me && row.DisplayName is { } id && names.TryGetValue(id, out var name))
                    yield return (row.PlayFabId, name, row.StatValue);
        }
    }
}
