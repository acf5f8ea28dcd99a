using Flipside.Contracts;
using Flipside.Game.Social;
using Flipside.Game.State;

namespace Flipside.Game.Race;

/// <summary>
/// The friends' bests as the friends board last gave them, with the names the profile
/// requests gave for them: what the small flags of a run stand for. Kept in memory only.
/// </summary>
public static class FriendBests
{
    /// <summary>How long a board is taken as current before a run asks for it again, in seconds.</summary>
    public const double FreshSeconds = 60;

    private static PlayerLeaderboardEntry[] _rows = [];
    private static readonly Dictionary<string, string> _names = new(StringComparer.Ordinal);
    private static long? _askedAt;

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
        _askedAt = Environment.TickCount64;
        Version++;
    }

    /// <summary>A profile request named a user.</summary>
    public static void Named(string userId, string? name)
    {
        if (string.IsNullOrEmpty(name) || (_names.TryGetValue(userId, out var known) && known == name)) return;
        _names[userId] = name;
        Version++;
    }

    /// <summary>
    /// Called as a run is built: logged in, a board older than <see cref="FreshSeconds"/> is
    /// asked for again, and the names not known yet. Quietly: the replies only move flags.
    /// </summary>
    public static void Refresh()
    {
        if (!FacebookAndPlayFabManager.HasInstance || !FacebookAndPlayFabManager.Instance.IsLoggedOnPlayFab) return;
        if (_askedAt is { } at && Environment.TickCount64 - at < FreshSeconds * 1000) return;
        _askedAt = Environment.TickCount64;
        GameHost.Backend.GetFriendLeaderboard(new GetFriendLeaderboardRequest(Constants.LeaderboardName, 25, 0, IncludeFacebookFriends: true),
            board =>
            {
                Board(board.Leaderboard);
                foreach (var row in _rows)
                    if (row.DisplayName is { Length: > 0 } id && !_names.ContainsKey(id))
                        GameHost.Social.GraphRequest("/" + id, reply =>
                        {
                            if (string.IsNullOrEmpty(reply.Error)) Named(id, reply.GetText("name"));
                        });
            },
            _ => { });
    }

    internal static void Reset()
    {
        _rows = [];
        _names.Clear();
        _askedAt = null;
        Version++;
    }
}
