/*
 * Steps a ReplayTheatre by hand, one sixtieth of a second at a time, over replays that the built
 * program has just recorded. KeptRun makes the recording in a headless process; the test then
 * loads its bytes, calls Watch and drives Advance with an InputState. Progress is judged by
 * comparing window time, counted in frames, with the UnscaledTime of the theatre's own engine.
 */
using Flipside.Desktop.Tests.Support;
using Flipside.Engine.Core;
using Flipside.Engine.Input;
using Flipside.Engine.Logging;
using Flipside.Engine.Raylib;

namespace Flipside.Desktop.Tests;

/// <summary>The window's replay controls, stepped without a window: speed, pause, leaving.</summary>
public class ReplayTheatreTests
{
    /// <summary>
    /// Seed 5 is fixed so that each recording starts from the same seed. Single expects one
    /// run-*.replay in the folder, so call this once per TempDir.
    /// </summary>
    private static string KeptRun(TempDir dir, int frames = 900)
    {
        string data = dir.File("data");
        var run = BuiltProgram.Run(new[] { "--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--scene", "run", "--data-dir", data, "--seed", "5" },
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.True(run.ExitCode == 0, run.ToString());
        return Directory.GetFiles(Path.Combine(data, "replays"), "run-*.replay").Single();
    }

    [Fact]
    public void A_replay_plays_at_the_windows_pace_times_its_speed_pauses_and_is_left_with_Esc()
    {
        using var dir = new TempDir();
        byte[] file = File.ReadAllBytes(KeptRun(dir));
        var game = new GameEngine(new EngineOptions { Log = new Log() });
        using var host = new DesktopHost(game);
        bool left = false;
        var said = new MemoryLogSink();
        var theatre = new ReplayTheatre(host, game, new Log(said)) { Left = () => left = true };
        theatre.Watch(file, "a run");
        // Why a replay would not open is in the theatre's log.
        Assert.True(ReferenceEquals(theatre, host.Guest), string.Join("\n", said.Messages()));
        Assert.StartsWith("Replay\n", theatre.Badge);

        var input = new InputState();
        double Played() => theatre.Engine.Time.UnscaledTime;
        // The key is tapped before the first of the n frames only, and each Advance must return
        // true, meaning the replay is still being watched.
        void Frames(int n, Key? tap = null)
        {
            for (int i = 0; i < n; i++)
            {
                if (tap is { } k && i == 0) input.Tap(k);
                Assert.True(theatre.Advance(1f / 60, input));
                input.EndFrame();
            }
        }

        double start = Played();
        Frames(60);
        Assert.InRange(Played() - start, 0.95, 1.0); // a second of the window, a second of the run
        Frames(30, Key.Two);
        Assert.Contains("x2", theatre.Badge);
        // Half a second of window at double speed adds one second, so about 2 s in all; the replay
        // may lag by three frames (0.05 s) but not run ahead.
        Assert.InRange(Played() - start, 1.95, 2.0);
        Frames(30, Key.Space);
        Assert.Contains("paused", theatre.Badge);
        // Read only after the pause has taken hold, so the next 30 frames must leave it exactly
        // unchanged.
        double paused = Played();
        Frames(30);
        Assert.Equal(paused, Played());
        Frames(1, Key.Space);

        input.Tap(Key.Escape);
        // False tells the caller that watching is over; the test then calls Closed itself before
        // checking that Left was called.
        Assert.False(theatre.Advance(1f / 60, input));
        theatre.Closed();
        Assert.True(left);
        // The game's own engine never stepped.
        Assert.Equal(0, game.Time.FrameCount);
    }

    [Fact]
    public void The_time_a_run_stood_still_on_its_end_panel_plays_at_once()
    {
        using var dir = new TempDir();
        // Ten seconds: the runner, pressing nothing, is hit after its first lesson's wait.
        byte[] file = File.ReadAllBytes(KeptRun(dir, 3000));
        var game = new GameEngine(new EngineOptions { Log = new Log() });
        using var host = new DesktopHost(game);
        var theatre = new ReplayTheatre(host, game, new Log());
        theatre.Watch(file, "a run");
        var input = new InputState();
        double window = 0, stoppedAt = double.NaN;
        // The frame limit keeps a replay that never reaches its end from looping for ever.
        for (int i = 0; i < 100_000 && !theatre.Badge!.Contains("the end", StringComparison.Ordinal); i++)
        {
            Assert.True(theatre.Advance(1f / 60, input));
            window += 1.0 / 60;
            // Notes the window time at which the run first stands still. If that never happens it
            // stays NaN, and the comparison below is then false, failing the test.
            if (double.IsNaN(stoppedAt) && theatre.Engine.Time.TimeScale == 0) stoppedAt = window;
        }
        double recorded = theatre.Engine.Time.UnscaledTime;
        // The kept run ends on its end panel with seconds of standing still: they take no window time.
        Assert.True(recorded - stoppedAt > 1, $"the run stood still {recorded - stoppedAt:F2} s of {recorded:F2} s");
        // Were the standstill to begin at 12 s in a recording of 50 s, the window would have to
        // finish between 11.98 and 12.05 s; playing the still part at normal pace would take it to
        // about 50.
        Assert.InRange(window, stoppedAt - 0.02, stoppedAt + 0.05);
        theatre.Closed();
    }
}
