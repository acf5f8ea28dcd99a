/*
 * Plays recorded runs back through ReplayPlayer and demands the distance, diamonds, frame count
 * and log lines the live game gave. RecordedSession drives a real game first and leaves its runs
 * in GameHost.Replays, so its Play must come before Recent is read. Each run is encoded and
 * decoded before playback, so the file format is tested along with the simulation. A second test
 * measures the codec alone on made-up frames.
 */
using Flipside.Engine.Logging;
using Flipside.Game.Replays;

namespace Flipside.Game.Tests.Replays;

public class ReplayDeterminismTests
{
    /// <summary>The run's log: from its scene's load to the next scene's, without the replay's own lines.</summary>
    private static List<string> RunLines(IReadOnlyList<string> lines, int run)
    {
        // Each load of the GamePlay scene opens a run, so run 0 starts at the first such line and
        // run 1 at the one after the restart.
        var starts = lines.Select((l, i) => (l, i)).Where(x => x.l == "Scene loaded: GamePlay").Select(x => x.i).ToList();
        int from = starts[run];
        int to = lines.Select((l, i) => (l, i)).FirstOrDefault(x => x.i > from && x.l.StartsWith("Scene loaded:", StringComparison.Ordinal)).i;
        // With no later scene load FirstOrDefault gives the default tuple, whose index is 0. A
        // real match lies above from, so 0 can only mean that the run reaches the end of the log.
        if (to == 0) to = lines.Count;
        return lines.Skip(from).Take(to - from).Where(l => !l.StartsWith("Replay:", StringComparison.Ordinal)).ToList();
    }

    [Theory]
    [InlineData(3UL)]
    [InlineData(41UL)]
    public async Task Every_recorded_run_plays_again_to_the_same_distance_diamonds_and_log(ulong seed)
    {
        var session = new RecordedSession(seed);
        session.Play();
        var live = session.Kit.Lines;
        var runs = GameHost.Replays.Recent;
        // The session has three hits but two runs: a continue stays in its run, a restart opens a
        // new one.
        Assert.Equal(2, runs.Count);
        var files = runs.Select(r => ReplayCodec.Encode(r.Replay)).ToList();
        var results = new List<ReplayResult>();
        for (int i = 0; i < runs.Count; i++)
        {
            var replay = ReplayCodec.Decode(files[i]);
            var sink = new MemoryLogSink();
            var result = ReplayPlayer.Play(replay, new Log(sink));
            Assert.Equal(session.Ends[i].Distance, result.Distance);
            Assert.Equal(session.Ends[i].Diamonds, result.Diamonds);
            Assert.Equal(runs[i].Replay.Frames.Count, result.Frames);
            Assert.True(result.Distance > 0);
            // The live log holds both runs, while each sink heard a single playback, hence index
            // 0.
            Assert.Equal(RunLines(live, i), RunLines(sink.Messages(), 0));
            results.Add(result);
        }

        // Beside the game that recorded them, several at once on workers (as the verifier's
        // workers and a race's ghost play them): the same again, and the game's own state untouched.
        var own = GameSession.Of(session.Kit.Engine);
        string State() => $"{own.Run.Score} {own.Run.Diamonds} {own.Run.HitDistance} {own.Run.Ended} {string.Join(",", own.Flags.Snapshot())}";
        string before = State();
        var together = await Task.WhenAll(files.Concat(files).Select(f => Task.Run(() => ReplayPlayer.Play(f))));
        // Four plays run at once. WhenAll keeps the order of its tasks, so the sequential results
        // are expected twice over.
        Assert.Equal(results.Concat(results), together);
        Assert.Equal(before, State());
    }

    [Fact]
    public void A_two_minute_run_at_300_frames_a_second_packs_into_64_KB()
    {
        // Frame times as a loaded window gives them: round 3.3 ms, every one different.
        var rng = new Random(5);
        var frames = new List<ReplayFrame>();
        // 36,000 frames in 65,536 bytes leave about 1.8 bytes a frame, with 1,800 key events among
        // them: Space goes down every 40th frame and up three frames later.
        for (int i = 0; i < 120 * 300; i++)
        {
            var events = i % 40 == 0
                ? new[] { new Engine.Input.InputEvent(Engine.Input.InputEventKind.KeyDown, (int)Engine.Input.Key.Space) }
                : i % 40 == 3 ? new[] { new Engine.Input.InputEvent(Engine.Input.InputEventKind.KeyUp, (int)Engine.Input.Key.Space) }
                : Array.Empty<Engine.Input.InputEvent>();
            frames.Add(new ReplayFrame(400 + rng.Next(0, 120), false, events));
        }
        var header = new ReplayHeader(BuildInfo.Id, 1, new int[Flipside.Game.State.SaveKeys.RunReads.Count], new Flipside.Game.State.SharedFlags().Snapshot(), false, []);
        byte[] file = ReplayCodec.Encode(new Replay(header, frames));
        Assert.True(file.Length <= 64 * 1024, $"{file.Length} bytes");
        Assert.Equal(frames, ReplayCodec.Decode(file).Frames.ToList(), new FrameComparer());
    }

    /// <summary>
    /// Compares the events by content, since the decoded frames carry event lists of their own.
    /// </summary>
    private sealed class FrameComparer : IEqualityComparer<ReplayFrame>
    {
        public bool Equals(ReplayFrame a, ReplayFrame b) => a.Delta == b.Delta && a.Held == b.Held && a.Events.SequenceEqual(b.Events);
        public int GetHashCode(ReplayFrame f) => f.Delta;
    }
}
