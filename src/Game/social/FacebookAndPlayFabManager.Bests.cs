using Flipside.Contracts;
using Flipside.Game.State;

namespace Flipside.Game.Social;

public sealed partial class FacebookAndPlayFabManager
{
    private PlayerLeaderboardEntry[] _friendsBoard = [];
    private readonly Dictionary<string, string> _names = new(StringComparer.Ordinal);

    /// <summary>The first page of the friends board as it last arrived, wherever the game showed it.</summary>
    public IReadOnlyList<PlayerLeaderboardEntry> FriendsBoard => _friendsBoard;

    /// <summary>The names the profile requests gave, by social user id.</summary>
    public IReadOnlyDictionary<string, string> KnownNames => _names;

    /// <summary>Counts up whenever <see cref="FriendsBoard"/> or <see cref="KnownNames"/> may have changed.</summary>
    public int FriendsVersion { get; private set; }

    /// <summary>Posts a run's distance to the leaderboard; <paramref name="posted"/> runs once the server took it.</summary>
    public void PostRunScore(int distance, Action? posted = null) =>
        UpdateStat(Constants.LeaderboardName, distance, posted is null ? null : _ => posted());

    internal void KeepFriendsBoard(IReadOnlyList<PlayerLeaderboardEntry> rows)
    {
        _friendsBoard = rows.ToArray();
        FriendsVersion++;
    }

    internal void KeepName(string userId, string? name)
    {
        if (string.IsNullOrEmpty(name) || (_names.TryGetValue(userId, out var known) && known == name)) return;
        _names[userId] = name;
        FriendsVersion++;
    }

    // The next account's runs must not carry these friends' flags.
    private void ForgetFriends()
    {
        _friendsBoard = [];
        _names.Clear();
        FriendsVersion = 0;
    }
}
