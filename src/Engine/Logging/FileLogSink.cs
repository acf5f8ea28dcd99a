using System.Text;

namespace Flipside.Engine.Logging;

/// <summary>
/// Appends each entry as one line to a file. Lines are held in a buffer until the log
/// flushes (at intervals, and at once after a warning or an error), so a busy log costs no
/// system call a line while a killed process still leaves its last warning and error in the
/// file. When a line would take the file past
/// its size limit the file is rotated: path.1 becomes path.2 and so on, path becomes
/// path.1, and the oldest beyond <c>keep</c> is deleted. A file that cannot be opened or
/// written makes the sink silent; it never throws to the log.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object _gate = new();
    private readonly long _maxBytes;
    private readonly int _keep;
    private FileStream? _stream;
    private byte[] _bytes = new byte[512];
    private long _length;
    private bool _disposed;

    /// <summary>Opens (or creates, with its folder) the log file at <paramref name="path"/>.</summary>
    /// <param name="path">The file to append to.</param>
    /// <param name="maxBytes">Size past which the file is rotated before the next line.</param>
    /// <param name="keep">How many rotated files (path.1 … path.keep) are kept.</param>
    public FileLogSink(string path, long maxBytes = 1024 * 1024, int keep = 3)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        ArgumentOutOfRangeException.ThrowIfNegative(keep);
        Path = System.IO.Path.GetFullPath(path);
        _maxBytes = maxBytes;
        _keep = keep;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception)
        {
            // OpenStream below fails too and leaves the sink silent.
        }
        OpenStream();
    }

    /// <summary>The full path of the current log file.</summary>
    public string Path { get; }

    /// <summary>Whether the file is open; false means lines are being dropped.</summary>
    public bool IsOpen
    {
        get { lock (_gate) return _stream is not null; }
    }

    /// <inheritdoc />
    public void Write(in LogEntry entry, ReadOnlySpan<char> line)
    {
        lock (_gate)
        {
            if (_disposed || _stream is null) return;
            try
            {
                int need = Utf8.GetMaxByteCount(line.Length) + 1;
                if (_bytes.Length < need) _bytes = new byte[Math.Max(need, _bytes.Length * 2)];
                int n = Utf8.GetBytes(line, _bytes);
                _bytes[n++] = (byte)'\n';
                if (_length > 0 && _length + n > _maxBytes)
                {
                    Rotate();
                    if (_stream is null) return;
                }
                _stream.Write(_bytes, 0, n);
                _length += n;
            }
            catch (Exception)
            {
                // Disk full or the file went away: drop the line, keep the game running.
                // The length is re-read so a partial write does not skew rotation.
                try { _length = _stream?.Length ?? 0; } catch (Exception) { }
            }
        }
    }

    /// <inheritdoc />
    public void Flush()
    {
        lock (_gate)
        {
            try { _stream?.Flush(); }
            catch (Exception)
            {
                // As a failed write: the lines are lost, the game goes on.
                try { _length = _stream?.Length ?? 0; } catch (Exception) { }
            }
        }
    }

    /// <summary>Writes out what is held back and closes the file; later lines are dropped.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            CloseStream();
        }
    }

    private void OpenStream()
    {
        try
        {
            // Shared read/delete so the game's developer (or a test) can read and rotate
            // files while the game holds the log open.
            _stream = new FileStream(Path, FileMode.Append, FileAccess.Write,
                FileShare.ReadWrite | FileShare.Delete, bufferSize: 16 * 1024);
            _length = _stream.Length;
        }
        catch (Exception)
        {
            _stream = null;
            _length = 0;
        }
    }

    private void CloseStream()
    {
        try { _stream?.Dispose(); } catch (Exception) { }
        _stream = null;
    }

    private void Rotate()
    {
        CloseStream();
        try
        {
            if (_keep == 0)
            {
                File.Delete(Path);
            }
            else
            {
                for (var i = _keep; i >= 1; i--)
                {
                    var from = i == 1 ? Path : Path + "." + (i - 1);
                    if (File.Exists(from)) File.Move(from, Path + "." + i, overwrite: true);
                }
            }
        }
        catch (Exception)
        {
            // A failed rename leaves the old file in place; appending to it beats losing lines.
        }
        OpenStream();
    }
}
