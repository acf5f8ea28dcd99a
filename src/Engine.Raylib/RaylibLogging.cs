using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Flipside.Engine.Logging;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Flipside.Engine.Raylib;

/// <summary>
/// Sends what Raylib and the sound library say into the game's log instead of the terminal:
/// their errors as errors, the rest as plain or debug lines (what they warn of, a missing
/// sound device or window, the game handles and reports itself).
/// </summary>
public static unsafe class RaylibLogging
{
    // Raylib's callback is process-wide, so its target is too.
    private static Task<Log>? _log;

    /// <summary>Routes Raylib's messages (and ALSA's, on Linux) to <paramref name="log"/>; call before any window or sound opens.</summary>
    public static void Route(Log log) => Route(Task.FromResult(log), log.DebugEnabled);

    /// <summary>
    /// As <see cref="Route(Log)"/>, to a log still being opened (<paramref name="debug"/>: it
    /// keeps debug lines): a message that comes before it is open waits for it.
    /// </summary>
    public static void Route(Task<Log> log, bool debug)
    {
        _log = log;
        // Raylib's info lines (one per texture upload) cross over only when they would be kept.
        Rl.SetTraceLogLevel(debug ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Rl.SetTraceLogCallback(&OnTrace);
        QuietAlsa();
    }

    /// <summary>Keeps Raylib's own chatter out when nothing was routed (benchmarks, tests).</summary>
    internal static void Quiet()
    {
        if (_log is null) Rl.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    private static Log? Target => _log?.GetAwaiter().GetResult();

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            if (Target is not { } log) return;
            string message = "Raylib: " + Raylib_cs.Logging.GetLogMessage((IntPtr)text, (IntPtr)args).TrimEnd();
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Error or TraceLogLevel.Fatal: log.Error(message); break;
                case TraceLogLevel.Warning: log.Info(message); break;
                default: log.Debug(message); break;
            }
        }
        catch (Exception)
        {
            // Nothing may escape into native code.
        }
    }

    /// <summary>ALSA prints a page of lines to stderr when there is no sound card; those go to the debug log.</summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&OnAlsa);
        // The library stays loaded: the sound device opens it again and keeps the handler.
    }

    // ALSA's handler is variadic; the arguments after the format are not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnAlsa(sbyte* file, int line, sbyte* function, int err, sbyte* format)
    {
        try
        {
            Target?.Debug($"Audio: ALSA {new string(function)}: {new string(format)}");
        }
        catch (Exception)
        {
        }
    }
}
