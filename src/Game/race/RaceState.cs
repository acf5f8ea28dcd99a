using Flipside.Contracts;

namespace Flipside.Game.Race;

/// <summary>A game's races: the one being made ready, the one being run, and the friends' bests as last seen.</summary>
public sealed class RaceState
{
    public RaceTarget? Preparing { get; set; }

    public ActiveRace? Current { get; set; }

    public PlayerLeaderboardEntry[] FriendRows { get; set; } = [];

    public Dictionary<string, string> FriendNames { get; } = new(StringComparer.Ordinal);

    /// <summary>Counts up whenever the friends' bests may have changed.</summary>
    public int FriendsVersion { get; set; }
}
