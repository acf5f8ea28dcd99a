namespace Flipside.Game.Race;

/// <summary>
/// The race being run: whose run it is and that run's track. It lasts from the Race control
/// until the player goes home, so a restart races the same run again.
/// </summary>
public sealed class ActiveRace(RaceTarget target, GhostTrack track)
{
    public RaceTarget Target { get; } = target;

    public GhostTrack Track { get; } = track;

    /// <summary>The seed of the raced run, which the race is played on.</summary>
    public ulong Seed => Track.Seed;

    /// <summary>Where the raced run ended (its flag), as the run itself reaches it played again.</summary>
    public int Distance => Track.Distance;

    /// <summary>The run the server issued for the latest try of this race.</summary>
    internal string? RunId { get; set; }

    /// <summary>The player was told the race does not count on a verified-only board.</summary>
    internal bool Told { get; set; }
}
