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
    private static PlayerLeaderboardEntry[] _rows = [];
    private static readonly Dictionary<string, string> _names = new(StringComparer.Ordinal);

    /// <summary>Counts up whenever <see cref="Known"/> may have changed.</summary>
    public static int Version { get; private set; }

    /// <summary>The friends' bests with a known name, the player's own left out.</summary>
    public static IEnumerable<(string PlayFabId, string Name, int Distance)> Known
    {
        get
        {
            string? me = FacebookAndPlayFabManager.HasInstance ? FacebookAndPlayFabManager.Instance.PlayFabUserId : null;
            foreach (var row in _rows)
                if (row.PlayFabId != me && row.DisplayName is { } id && _names.TryGetValue(id, out var name))
                    yield return (row.PlayFabId, name, row.StatValue);
        }
    }

    /// <summary>The first page of the friends board has arrived.</summary>
    public static void Board(IReadOnlyList<PlayerLeaderboardEntry> rows)
    {
        _rows = rows.ToArray();
        Version++;
    }

    /// <summary>A profile request named a user.</summary>
    public static void Named(string userId, string? name)
    {
        if (string.IsNullOrEmpty(name) || (_names.TryGetValue(userId, out var known) && known == name)) return;
        _names[userId] = name;
        Version++;
    }

    internal static void Reset()
    {
        _rows = [];
        _names.Clear();
        Version = 0;
    }
}
