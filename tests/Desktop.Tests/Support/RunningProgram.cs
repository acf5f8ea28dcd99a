using System.Diagnostics;
using System.Text;

namespace Flipside.Desktop.Tests.Support;

/// <summary>A program started in the background; killed on dispose if still running.</summary>
internal sealed class RunningProgram : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _stdout = new(), _stderr = new();

    public RunningProgram(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_stdout) _stdout.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_stderr) _stderr.AppendLine(e.Data); };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public bool HasExited => _process.HasExited;

    /// <summary>The process id (its window carries it).</summary>
    public int Id => _process.Id;

    public string Output
    {
        get
        {
            lock (_stdout) lock (_stderr) return $"--- stdout ---\n{_stdout}\n--- stderr ---\n{_stderr}";
        }
    }

    /// <summary>Waits for the exit; null if it did not end in time.</summary>
    public int? WaitForExit(TimeSpan within)
    {
        if (!_process.WaitForExit(within)) return null;
        _process.WaitForExit(); // drains the output readers
        return _process.ExitCode;
    }

    /// <summary>
    /// The id of this program's own window, once it has one; "" if none came in time. Found by
    /// the process id: a window named the same may still belong to a game that is ending.
    /// </summary>
    public string Window()
    {
        string window = "";
        Poll.Until(() => HasExited || (window = BuiltProgram.RunRaw("xdotool", ["search", "--all", "--pid", Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "^Flipside$"], null, BuiltProgram.RepoRoot)
            .Stdout.Split('\n')[0].Trim()) != "");
        return window;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                // Gone before the next test looks: its window with it.
                _process.WaitForExit(TimeSpan.FromSeconds(30));
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
