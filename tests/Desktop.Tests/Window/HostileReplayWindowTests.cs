using Flipside.Desktop.Tests.Support;
using Flipside.Game.Tests.Replays;

namespace Flipside.Desktop.Tests.Window;

/// <summary>
/// A replay made to freeze whoever opens it, played with <c>--replay</c> in a real window: the
/// window keeps drawing and Esc leaves; the files the decoder refuses never open one.
/// </summary>
[Collection(nameof(WindowTests))]
public sealed class HostileReplayWindowTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_replay_of_held_frames_keeps_the_window_drawing_and_Esc_leaves_it()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under a display (xvfb-run)");
        string file = _dir.File("held.replay");
        File.WriteAllBytes(file, HostileReplays.HeldNearlyTenMinutes(5));

        // A hundred frames drawn, and the picture taken, while the held frames play.
        string shot = _dir.File("held.png");
        var drawn = BuiltProgram.Run(["--replay", file, "--screenshot", shot, "--frames", "100", "--data-dir", _dir.File("data")]);
        Assert.True(drawn.ExitCode == 0, drawn.ToString());
        Assert.True(File.Exists(shot), drawn.ToString());

        using var program = BuiltProgram.Start(["--replay", file, "--verbose", "--data-dir", _dir.File("data")]);
        string window = program.Window();
        Assert.True(window != "", "no window\n" + program.Output);
        // A press that falls before the first frame is drawn is lost: press until it leaves.
        int? exit = null;
        for (int i = 0; i < 5 && exit is null; i++)
        {
            // Focus fails while the window is not yet mapped; the next try comes after.
            BuiltProgram.RunRaw("xdotool", ["windowfocus", "--sync", window], null, BuiltProgram.RepoRoot);
            Xdo.Run("keydown", "Escape");
            Thread.Sleep(100); // held across a few frames, as a hand would
            Xdo.Run("keyup", "Escape");
            exit = program.WaitForExit(TimeSpan.FromSeconds(3));
        }
        Assert.True(exit == 0, program.Output);
        Assert.Contains("Replay: watching held.replay (602999 frames)", program.Output, StringComparison.Ordinal);
        Assert.Matches(@"Replay: left held\.replay after \d+ of 602999 frames", program.Output);

        foreach (var (name, bytes, reason) in HostileReplays.Refused(5).Take(3))
        {
            string bad = _dir.File("bad.replay");
            File.WriteAllBytes(bad, bytes);
            var refused = BuiltProgram.Run(["--replay", bad, "--data-dir", _dir.File("data")]);
            Assert.True(refused.ExitCode == 1 && refused.Stderr.Contains(reason, StringComparison.Ordinal), $"{name}: {refused}");
        }
    }
}
