namespace Flipside.Game.Race;

/// <summary>A game's races: the one being made ready and the one being run.</summary>
public sealed class RaceState
{
    public RaceTarget? Preparing { get; set; }

    public ActiveRace? Current { get; set; }
}
