using Flipside.Engine.Input;

namespace Flipside.Game.Replays;

/// <summary>
/// What a run starts from, beyond its frames: the build that played it, the seed, the saved
/// values and shared flags the run reads, whether the player was logged in, and the keys and
/// pointer held as it began. Nothing of the engine's clocks: every run starts from a fresh
/// run's (see <see cref="RunRecorder.Begin"/>), so a re-play does too.
/// </summary>
/// <param name="Saved">The saved values in <see cref="State.SaveKeys.RunReads"/> order.</param>
/// <param name="Flags">The shared flags in <see cref="State.Gamecontroller.Snapshot"/> order.</param>
/// <param name="Distance">The distance the run had when it was written (for lists; a verifier plays it again).</param>
/// <param name="Issued">The server issued the run: its restart waits for the server's next run.</param>
public sealed record ReplayHeader(
    string BuildId,
    ulong Seed,
    int[] Saved,
    int[] Flags,
    bool LoggedIn,
    InputEvent[] Input,
    int Distance = 0,
    bool Issued = false);
