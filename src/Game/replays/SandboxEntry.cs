/*
 * Decodes a replay file, opens a player on it and returns the player's engine and delegates in an
 * array that SandboxedReplay casts by position, so order and types must match there.
 */
using Flipside.Engine.Logging;

namespace Flipside.Game.Replays;

/// <summary>What <see cref="SandboxedReplay"/> calls inside its copy of the game; only shared types cross.</summary>
public static class SandboxEntry
{
    public static object[] Open(byte[] file, Log? log)
    {
        var player = ReplayPlayer.Open(ReplayCodec.Decode(file), log);
        return
        [
            player.Engine,
            (Func<bool>)player.Step,
            (Func<float>)(() => player.NextSeconds),
            (Func<(int, int, int, double, int[])>)(() =>
            {
                var r = player.Result;
                // RunItems here is the copy's own type, so its counts cross as ints, read back by
                // index.
                return (r.Distance, r.Diamonds, r.Frames, r.RealSeconds, new[] { r.End.Diamonds, r.End.Lives, r.End.Shields, r.End.Potions });
            }),
            (Action)player.Dispose,
            player.FrameCount,
        ];
    }
}
