using System.Diagnostics;

namespace Flipside.Desktop.Tests.Support;

/// <summary>
/// A window manager (openbox) on the test display with a second window beside the game (a
/// clock that takes the focus), so focus can move between windows as a player moves it.
/// Both end on dispose.
/// </summary>
internal sealed class WindowManager : IDisposable
{
    private readonly Process _wm;
    private readonly Process _clock;

    public WindowManager()
    {
        _wm = Process.Start(Quiet("openbox"))!;
        // Until a manager runs, xdotool says no window manager supports activation.
        Assert.True(Poll.Until(() => !Xdo("getactivewindow").Stderr.Contains("claims not to support"), TimeSpan.FromSeconds(60)), "openbox did not start");
        // Clocks decline the focus unless asked to take it.
        var clock = Quiet("xclock");
        clock.ArgumentList.Add("-xrm");
        clock.ArgumentList.Add("xclock.input: true");
        _clock = Process.Start(clock)!;
        // Ready once the manager hands the clock the focus on request.
        Assert.True(Poll.Until(() =>
        {
            // Not --onlyvisible: a clock mapped while openbox starts can stay unviewable to that
            // test though it is shown and takes the focus; being made active is the real check.
            Clock = Xdo("search", "--class", "xclock").Stdout.Split('\n')[0].Trim();
            if (Clock == "") return false;
            Xdo("windowactivate", "--sync", Clock);
            return ActiveWindow() == Clock;
        }, TimeSpan.FromSeconds(60)), "openbox did not give the clock the focus: " + State());
    }

    /// <summary>What the manager and the clock are doing, for a failure's message.</summary>
    private string State() =>
        $"clock {Clock}, active '{Xdo("getactivewindow")}', openbox {(_wm.HasExited ? "exited " + _wm.ExitCode : "running")}, " +
        $"xclock {(_clock.HasExited ? "exited " + _clock.ExitCode + ": " + _clock.StandardError.ReadToEnd() : "running")}";

    /// <summary>The clock's window id.</summary>
    public string Clock { get; private set; } = "";

    public static string ActiveWindow() => Xdo("getactivewindow").Stdout.Trim();

    /// <summary>Asks the manager to bring a window to the front with the focus, as a click on it would.</summary>
    public static void Activate(string window) => Xdo("windowactivate", "--sync", window);

    /// <summary>A key pressed and released over a few frames, to whichever window has the focus.</summary>
    public static void Key(string key)
    {
        Xdo("keydown", key);
        Thread.Sleep(100);
        Xdo("keyup", key);
    }

    public static ProcessResult Xdo(params string[] args) => BuiltProgram.RunRaw("xdotool", args, null, BuiltProgram.RepoRoot);

    private static ProcessStartInfo Quiet(string file) =>
        new(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };

    public void Dispose()
    {
        foreach (var p in new[] { _clock, _wm })
        {
            try { if (!p.HasExited) p.Kill(); p.WaitForExit(10_000); } catch (InvalidOperationException) { }
            p.Dispose();
        }
    }
}
