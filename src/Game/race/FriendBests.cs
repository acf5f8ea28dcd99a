using Flipside.Contracts;
using Flipside.Game.Social;

namespace Flipside.Game.Race;

/// <summary>
/// The friends' bests as the friends board last gave them (wherever the game showed it), with
/// the names its rows asked for: what the small flags of a run stand for. Nothing is asked
/// for them alone; kept in memory only.
/// </summary>
public static class FriendBests
{
    private static RaceState State => GameSession.Current.Race;

    /// <summary>Counts up whenever <see cref="Known"/> may have changed.</summary>
    public static int Version
    {
        get => State.FriendsVersion;
        private set => State.FriendsVersion = value;
    }

    /// <summary>The friends' bests with a known name, the player's own left out.</summary>
    public static IEnumerable<(string PlayFabId, string Name, int Distance)> Known
    {
        get
        {
            string? me = FacebookAndPlayFabManager.HasInstance ? FacebookAndPlayFabManager.Instance.PlayFabUserId : null;
            var names = State.FriendNames;
            foreach (var row in State.FriendRows)
                if (row.PlayFabId != me && row.DisplayName is { } id && names.TryGetValue(id, out var name))
                    yield return (row.PlayFabId, name, row.StatValue);
        }
    }

    /// <summary>The first page of the friends board has arrived.</summary>
    public static void Board(IReadOnlyList<PlayerLeaderboardEntry> rows)
    {
        State.FriendRows = rows.ToArray();
        Version++;
    }

    /// <summary>A profile request named a user.</summary>
    public static void Named(string userId, string? name)
    {
        var names = State.FriendNames;
        if (string.IsNullOrEmpty(name) || (names.TryGetValue(userId, out var known) && known == name)) return;
        names[userId] = name;
        Version++;
    }

    internal static void Reset()
    {
        State.FriendRows = [];
        State.FriendNames.Clear();
        Version = 0;
    }
}
