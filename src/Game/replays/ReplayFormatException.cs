namespace Flipside.Game.Replays;

/// <summary>A replay file that cannot be played: damaged, or written by another build.</summary>
public sealed class ReplayFormatException(string message, bool otherBuild = false) : Exception(message)
{
    /// <summary>The file is sound but another build wrote it (its frames would not play the same here).</summary>
    public bool OtherBuild { get; } = otherBuild;
}
