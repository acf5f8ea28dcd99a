namespace Flipside.Engine.Logging;

/// <summary>
/// The log a program runs with: everything it keeps goes to a rotating file, warnings and
/// errors also to stderr (every line when verbose), and the sinks are flushed every
/// <see cref="FlushInterval"/> and at once after a warning or an error. Debug lines are kept
/// only when asked for. The desktop program and the benchmarks that measure it both build
/// their log here, so a benchmark pays what the program pays.
/// </summary>
public sealed class ProgramLog : IDisposable
{
    /// <summary>How long a plain line may wait in a buffer before it reaches its file.</summary>
    public static readonly TimeSpan FlushInterval = TimeSpan.FromMilliseconds(500);

    private readonly Timer _flusher;

    /// <param name="path">The log file.</param>
    /// <param name="verbose">stderr gets every line, not only warnings and errors; debug lines are kept.</param>
    /// <param name="debug">Debug lines are kept (in the file; on stderr too when verbose).</param>
    /// <param name="stderr">Where stderr's lines go instead of the process's stderr (tests, benchmarks).</param>
    public ProgramLog(string path, bool verbose = false, bool debug = false, TextWriter? stderr = null)
    {
        File = new FileLogSink(path);
        var level = verbose ? LogLevel.Debug : LogLevel.Warning;
        Stderr = stderr is null ? new StderrLogSink(level) : new StderrLogSink(stderr, level);
        Hold = new LogHold(File, Stderr);
        Log = new Log(verbose || debug ? LogLevel.Debug : LogLevel.Info, Hold);
        _flusher = new Timer(_ => Log.Flush(), null, FlushInterval, FlushInterval);
    }

    /// <summary>The log to hand to the engine.</summary>
    public Log Log { get; }

    /// <summary>The rotating file.</summary>
    public FileLogSink File { get; }

    /// <summary>The stderr sink.</summary>
    public StderrLogSink Stderr { get; }

    /// <summary>In front of both sinks: keeps back the lines of workers while the main thread opens the window.</summary>
    public LogHold Hold { get; }

    /// <summary>Flushes what is left and closes the file.</summary>
    public void Dispose()
    {
        _flusher.Dispose();
        Hold.Release();
        Log.Flush();
        File.Dispose();
    }
}
