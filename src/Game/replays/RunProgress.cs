using System.Buffers.Binary;
using System.Security.Cryptography;
using Flipside.Engine.Core;
using Flipside.Engine.Logging;

namespace Flipside.Game.Replays;

/// <summary>Where a run stood before one of its frames: its game time and a hash of its state.</summary>
/// <param name="End">Taken where a replay was cut for upload, outside the 10 s beat.</param>
public readonly record struct ProgressState(int Frame, double GameTime, string Hash, bool End = false);

/// <summary>
/// The progress notes of a run: one before its first frame and one before the first frame
/// after each 10 s of its real time (held frames count the time they kept), each with a hash
/// of the run's state that the re-play must reach at that frame. The server keeps when each
/// arrived, so it knows the run's real time by its own clock. Taking a note only reads the
/// run: a replay plays the same with and without them.
/// </summary>
public static class RunProgress
{
    public const double IntervalSeconds = 10;

    private static readonly long IntervalUnits = (long)(IntervalSeconds * Replay.UnitsPerSecond);

    /// <summary>The characters of a note's hash.</summary>
    public const int HashLength = 16;

    /// <summary>The hash of a run's state: where its random sequence stands, its distance and its diamonds.</summary>
    public static string Hash(UInt128 random, int distance, int diamonds)
    {
        Span<byte> bytes = stackalloc byte[24];
        BinaryPrimitives.WriteUInt128LittleEndian(bytes, random);
        BinaryPrimitives.WriteInt32LittleEndian(bytes[16..], distance);
        BinaryPrimitives.WriteInt32LittleEndian(bytes[20..], diamonds);
        return Convert.ToHexStringLower(SHA256.HashData(bytes)[..(HashLength / 2)]);
    }

    /// <summary>The run's state in <paramref name="engine"/> now, before frame <paramref name="frame"/>.</summary>
    public static ProgressState Take(GameEngine engine, int frame, double startedAt, int distance, int diamonds) =>
        new(frame, engine.Time.GameTime - startedAt, Hash(engine.Random.State, distance, diamonds));

    /// <summary>Counts a run's real time frame by frame and says before which frames a note falls.</summary>
    public struct Schedule
    {
        private long _next;

        /// <summary>The run's real time so far, in delta units.</summary>
        public long Units { get; private set; }

        /// <summary>Whether a note falls before the next frame; if so, the one after is counted from here.</summary>
        public bool Due()
        {
            if (Units < _next) return false;
            _next = Units + IntervalUnits;
            return true;
        }

        public void Add(int delta) => Units += delta;
    }

    /// <summary>The frames of a replay before which its run sent notes, with the real seconds each came at.</summary>
    public static List<(int Frame, double Seconds)> Due(IReadOnlyList<ReplayFrame> frames)
    {
        var due = new List<(int, double)>();
        var schedule = new Schedule();
        for (int i = 0; i < frames.Count; i++)
        {
            if (schedule.Due()) due.Add((i, schedule.Units / (double)Replay.UnitsPerSecond));
            schedule.Add(frames[i].Delta);
        }
        return due;
    }

    /// <summary>
    /// Decodes a file and plays it in an engine of its own within <paramref name="budget"/>,
    /// taking the run's state before each of <paramref name="frames"/> (in order; the replay's
    /// frame count for the state after its last frame).
    /// </summary>
    /// <param name="unseen">Nothing of the re-play is drawn (a verifier's): it shares the content such re-plays share.</param>
    public static (ReplayResult Result, List<ProgressState> States) Play(byte[] file, ReplayBudget? budget, IReadOnlyList<int> frames, Log? log = null, bool unseen = false) =>
        Play(ReplayCodec.Decode(file), budget, frames, log, unseen);

    /// <summary>As <see cref="Play(byte[], ReplayBudget?, IReadOnlyList{int}, Log?, bool)"/>, from a decoded replay.</summary>
    public static (ReplayResult Result, List<ProgressState> States) Play(Replay replay, ReplayBudget? budget, IReadOnlyList<int> frames, Log? log = null, bool unseen = false)
    {
        using var player = ReplayPlayer.Open(replay, log, unseen: unseen);
        var states = new List<ProgressState>(frames.Count);
        int next = 0;
        for (int i = 0; ; i++)
        {
            if (next < frames.Count && frames[next] == i)
            {
                var r = player.Result;
                states.Add(Take(player.Engine, i, 0, r.Distance, r.Diamonds));
                next++;
            }
            if (!player.Step()) break;
            budget?.Step();
        }
        return (player.Result, states);
    }
}
