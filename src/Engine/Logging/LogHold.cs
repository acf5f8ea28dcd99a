namespace Flipside.Engine.Logging;

/// <summary>
/// Passes each line on to its sinks or, while held, keeps back the lines of every thread but
/// the holder's until they are released, in their order. A program that makes its parts on
/// workers while its main thread opens the window still logs in the order of a start made one
/// step after the other. A warning or an error kept back writes out at once everything kept so
/// far and itself, so a crash during the hold does not lose it.
/// </summary>
public sealed class LogHold : ILogSink
{
    private readonly object _gate = new();
    private readonly ILogSink[] _sinks;
    private readonly List<Held> _held = new();
    private Thread? _holder;
    private long _count;

    private readonly record struct Held(long Number, LogEntry Entry, string Line);

    /// <summary>A hold in front of <paramref name="sinks"/>, each still taking only its own levels.</summary>
    public LogHold(params ILogSink[] sinks) => _sinks = sinks;

    /// <summary>From now on the lines of other threads than <paramref name="holder"/> (by default this one) wait for <see cref="Release()"/>.</summary>
    public void Hold(Thread? holder = null)
    {
        lock (_gate) _holder = holder ?? Thread.CurrentThread;
    }

    /// <summary>How many lines have been kept back so far: a place in them for <see cref="ReleaseTo"/>.</summary>
    public long Position
    {
        get { lock (_gate) return _count; }
    }

    /// <summary>Writes the lines kept back before <paramref name="position"/>; later ones still wait.</summary>
    public void ReleaseTo(long position)
    {
        lock (_gate) WriteHeld(position);
    }

    /// <summary>Writes every line kept back and holds no more.</summary>
    public void Release()
    {
        lock (_gate)
        {
            WriteHeld(long.MaxValue);
            _holder = null;
        }
    }

    /// <summary>Forgets the lines kept back (a start that ended before it began) and holds no more.</summary>
    public void Discard()
    {
        lock (_gate)
        {
            _held.Clear();
            _holder = null;
        }
    }

    /// <inheritdoc />
    public void Write(in LogEntry entry, ReadOnlySpan<char> line)
    {
        lock (_gate)
        {
            if (_holder is null || _holder == Thread.CurrentThread)
            {
                Pass(entry, line);
                return;
            }
            _held.Add(new Held(_count++, entry, line.ToString()));
            if (entry.Level >= LogLevel.Warning) WriteHeld(long.MaxValue);
        }
    }

    /// <inheritdoc />
    public void Flush()
    {
        lock (_gate)
        {
            foreach (var sink in _sinks)
            {
                try { sink.Flush(); }
                catch (Exception) { }
            }
        }
    }

    private void WriteHeld(long before)
    {
        int n = 0;
        while (n < _held.Count && _held[n].Number < before)
        {
            Pass(_held[n].Entry, _held[n].Line);
            n++;
        }
        _held.RemoveRange(0, n);
    }

    private void Pass(in LogEntry entry, ReadOnlySpan<char> line)
    {
        foreach (var sink in _sinks)
        {
            try
            {
                if (entry.Level >= sink.Level) sink.Write(in entry, line);
            }
            catch (Exception)
            {
                // As the log itself: one failing sink does not silence the others.
            }
        }
    }
}
