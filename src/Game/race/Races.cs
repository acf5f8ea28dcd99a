namespace Flipside.Game.Race;

/// <summary>Starts races: every Race control in the game comes here.</summary>
public static class Races
{
    public static void Start(RaceTarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        // Not built yet: racing lands with the ghost and its flags.
        GameHost.Engine.Log.Warning($"Race: racing {target.Name} is not available yet");
    }
}
