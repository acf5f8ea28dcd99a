namespace Flipside.Game.Replays;

/// <summary>Plays a replay where the player can watch it (the desktop window).</summary>
public interface IReplayViewer
{
    /// <summary>Starts playing <paramref name="file"/> (a replay file's bytes) over the game, which waits until it is left.</summary>
    void Watch(byte[] file, string title);
}
