using System.Globalization;
using Flipside.Engine.Logging;
using Microsoft.Data.Sqlite;

namespace Flipside.Engine.Storage;

/// <summary>
/// The game's saved integers (and a few texts), by string key. Reads come from memory (every
/// row is loaded at open); each write is committed to the SQLite file before it returns, so a
/// write that returned survives a killed process. The file holds the integers in
/// <c>prefs(key TEXT PRIMARY KEY, value INTEGER NOT NULL)</c> and the texts in
/// <c>prefs_text(key TEXT PRIMARY KEY, value TEXT NOT NULL)</c>, and is never locked for
/// long, so other tools can read and seed it while the game runs.
/// A damaged file is moved aside and the game starts from defaults. A healthy file that
/// cannot be written (read-only, a read-only folder, a full disk, a lock) is never moved:
/// its values are played with and changes are kept in memory, said once to the player and
/// once to the log. A write that fails later is kept in memory too, and everything in
/// memory is saved again with the first write that succeeds. None of this ends the game.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    /// <summary>How long a write waits for a lock another tool holds on the file.</summary>
    internal const int DefaultBusyTimeoutMs = 3000;

    /// <summary>The toast after a damaged save was moved aside.</summary>
    internal const string ResetMessage = "Saved progress was damaged and has been reset.";

    /// <summary>The toast when nothing can be saved this session.</summary>
    internal const string MemoryOnlyMessage = "Progress can't be saved this time.";

    /// <summary>The toast when the disk has no room for the save.</summary>
    internal const string DiskFullMessage = "Progress cannot be saved: the disk is full";

    /// <summary>After this many failed writes, at most one more log line a minute.</summary>
    internal static readonly TimeSpan FailureLogInterval = TimeSpan.FromMinutes(1);

    /// <summary>How often a store that could not be opened for writing tries again.</summary>
    internal static readonly TimeSpan ReopenInterval = TimeSpan.FromSeconds(10);

    private readonly object _gate = new();
    private readonly Dictionary<string, int> _values;
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly Log? _log;
    private readonly Action<string>? _onMessage;
    private readonly TimeProvider _time;
    private readonly int _busyTimeoutMs;
    private PrefsFile? _file;
    private bool _disposed;

    // Not saving: why (null while the file takes writes), and whether it is worth trying again.
    private Problem? _unsavable;
    private bool _mayReopen;
    private DateTimeOffset _nextReopen;
    // Memory holds changes the file lacks; the next write that succeeds saves them all.
    private bool _behind;
    private bool _failing;
    private int _failuresSinceLine;
    private DateTimeOffset _lastFailureLine;
    private readonly HashSet<Problem> _told = new();

    /// <summary>Why the file does not take writes.</summary>
    private enum Problem { ReadOnly, DiskFull, Other }

    private KeyValueStore(string? path, Log? log, PrefsFile? file, Dictionary<string, int> values, int busyTimeoutMs,
        Action<string>? onMessage = null, TimeProvider? time = null, Dictionary<string, string>? texts = null)
    {
        if (texts is not null) _texts = texts;
        Path = path;
        _log = log;
        _file = file;
        _values = values;
        _busyTimeoutMs = busyTimeoutMs;
        _onMessage = onMessage;
        _time = time ?? TimeProvider.System;
    }

    /// <summary>
    /// Opens the store at <paramref name="path"/>, creating it and its folder when missing.
    /// Never throws for a bad file: a damaged one is moved aside (to
    /// <c>path.damaged-&lt;UTC time&gt;</c>) and a fresh store made; one that cannot be
    /// written is read and played with, changes kept in memory. Either way an error is logged
    /// and <paramref name="onMessage"/> gets a short message for the player (also later, when
    /// saving starts to fail).
    /// </summary>
    public static KeyValueStore Open(string path, Log log, Action<string>? onMessage = null) =>
        Open(path, log, onMessage, DefaultBusyTimeoutMs);

    /// <summary>As <see cref="Open(string, Log, Action{string}?)"/>, with a chosen busy timeout and clock.</summary>
    internal static KeyValueStore Open(string path, Log log, Action<string>? onMessage, int busyTimeoutMs, TimeProvider? time = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        var full = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(full) ?? full;

        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        var badRows = new List<string>();
        Exception problem;
        try
        {
            Directory.CreateDirectory(folder);
            // Before anything opens it: SQLite's read-only open of a named pipe waits for a
            // writer for ever, and the game would hang at start.
            if (!RegularOrMissing(full)) throw new StoreDamageException("is not a regular file");
            // Checked first: SQLite opens such a store without complaint and fails each write.
            if (!FolderWritable(folder))
                throw new SqliteException($"the folder {folder} cannot be written", PrefsFile.ReadOnlyCode);
            var file = PrefsFile.Open(full, busyTimeoutMs, values, badRows, texts);
            LogBadRows(log, full, badRows);
            return new KeyValueStore(full, log, file, values, busyTimeoutMs, onMessage, time, texts);
        }
        catch (Exception e) when (IsDamage(e, full))
        {
            return Reset(e);
        }
        catch (Exception e)
        {
            problem = e;
        }

        // The file may be fine: it stays where it is, and what can be read of it is played with.
        values.Clear();
        texts.Clear();
        badRows.Clear();
        var kind = Classify(problem);
        string? unreadable = null;
        try
        {
            PrefsFile.ReadOnly(full, busyTimeoutMs, values, texts, badRows);
            LogBadRows(log, full, badRows);
        }
        catch (Exception e) when (IsDamage(e, full) && FolderWritable(folder))
        {
            // Damaged as well as read-only: as damaged, it is moved aside.
            return Reset(e);
        }
        catch (Exception e)
        {
            values.Clear();
            texts.Clear();
            unreadable = e.Message.TrimEnd('.');
        }

        var kept = unreadable is null
            ? $"playing with its {values.Count} saved values"
            : $"its values cannot be read either ({unreadable}), so the game starts from defaults";
        log.Error(kind switch
        {
            Problem.ReadOnly => $"Store: {full} cannot be written ({problem.Message.TrimEnd('.')}); {kept}, changes are kept in memory until the game quits.",
            Problem.DiskFull => $"Store: {full} cannot be written, the disk is full; {kept}, changes are kept in memory until there is room.",
            _ => $"Store: cannot use {full} ({problem.Message.TrimEnd('.')}); {kept}, changes are kept in memory.",
        });
        var store = new KeyValueStore(full, log, null, values, busyTimeoutMs, onMessage, time, texts)
        {
            _unsavable = kind,
            // Only a store whose values were read may be written back whole later.
            _mayReopen = kind != Problem.ReadOnly && unreadable is null,
            _behind = true,
            // The line above says it: writes that cannot be saved are not logged one by one.
            _failing = true,
        };
        store._lastFailureLine = store._time.GetUtcNow();
        store._nextReopen = store._lastFailureLine + ReopenInterval;
        store.Tell(kind);
        return store;

        KeyValueStore Reset(Exception e)
        {
            var movedTo = MoveAside(full, log);
            values.Clear();
            texts.Clear();
            badRows.Clear();
            try
            {
                var file = PrefsFile.Open(full, busyTimeoutMs, values, badRows, texts);
                log.Error(movedTo is null
                    ? $"Store: {full} {Describe(e)}; could not move it aside, so it was replaced by a fresh store."
                    : $"Store: {full} {Describe(e)}; moved it to {movedTo} and started a fresh store.");
                Notify(log, onMessage, ResetMessage);
                return new KeyValueStore(full, log, file, values, busyTimeoutMs, onMessage, time, texts);
            }
            catch (Exception again)
            {
                log.Error($"Store: {full} {Describe(e)}" +
                          (movedTo is null ? "" : $"; moved it to {movedTo}") +
                          $"; a fresh store cannot be made there either ({Describe(again)}), so values are kept in memory only.");
                Notify(log, onMessage, MemoryOnlyMessage);
                return new KeyValueStore(full, log, null, new(StringComparer.Ordinal), busyTimeoutMs, onMessage, time) { _unsavable = Problem.Other };
            }
        }
    }

    /// <summary>A store with no file and the same semantics, for tests.</summary>
    public static KeyValueStore InMemory() =>
        new(null, null, null, new(StringComparer.Ordinal), DefaultBusyTimeoutMs);

    /// <summary>The full path of the file, or null for an in-memory store.</summary>
    public string? Path { get; }

    /// <summary>The value stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    /// <summary>Whether a value is stored under <paramref name="key"/>.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>; on disk when this returns.</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            _values[key] = value;
            Persist(f => f.Upsert(key, value), $"write of '{key}'");
            IntsWritten?.Invoke([key]);
        }
    }

    /// <summary>
    /// After each integer write, with the keys it held: one call per transaction, so what a
    /// kill could leave on disk is what the store holds at each call. Called under the store's
    /// lock; a handler may read the store but not write it.
    /// </summary>
    public event Action<IReadOnlyList<string>>? IntsWritten;

    /// <summary>
    /// Stores several values in one transaction: after a kill the file holds all of them or
    /// none. On disk when this returns.
    /// </summary>
    public void SetInts(params (string Key, int Value)[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        foreach (var (key, _) in values) ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            foreach (var (key, value) in values) _values[key] = value;
            var pairs = values.Select(v => KeyValuePair.Create(v.Key, v.Value)).ToArray();
            Persist(f => f.UpsertAll(pairs), "write of " + string.Join(", ", values.Select(v => $"'{v.Key}'")));
            IntsWritten?.Invoke(pairs.Select(p => p.Key).ToArray());
        }
    }

    /// <summary>The text stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public string? GetString(string key, string? defaultValue = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _texts.TryGetValue(key, out var v) ? v : defaultValue;
    }

    /// <summary>Stores a text under <paramref name="key"/>; on disk when this returns. Texts and integers are kept apart.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            ThrowIfDisposed();
            _texts[key] = value;
            Persist(f => f.UpsertText(key, value), $"write of '{key}'");
        }
    }

    /// <summary>Removes <paramref name="key"/> and its value (integer or text); on disk when this returns.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            _values.Remove(key);
            bool text = _texts.Remove(key);
            Persist(f => f.Delete(key, text), $"delete of '{key}'");
        }
    }

    /// <summary>Removes every key; on disk when this returns.</summary>
    public void DeleteAll()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            _values.Clear();
            _texts.Clear();
            Persist(f => f.DeleteAll(), "delete of all keys");
        }
    }

    /// <summary>Closes the file. Every write has already been committed.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _file?.Dispose();
            _file = null;
        }
    }

    private void Persist(Action<PrefsFile> write, string what)
    {
        if (Path is null || _log is null) return;
        if (_file is not null && !File.Exists(Path))
        {
            // On this system writes to a removed file still succeed, into a file nobody
            // will read again; rebuild it from memory so progress is not silently lost.
            RebuildRemovedFile();
            return;
        }
        if (_file is null && !TryReopen(what)) return;
        try
        {
            if (_behind) _file!.ReplaceAll(_values, _texts);
            else write(_file!);
            Saved();
        }
        catch (Exception e)
        {
            Failed(e, what);
        }
    }

    // A store opened without writing: read-only stays so; a full disk or a lock may pass.
    private bool TryReopen(string what)
    {
        if (!_mayReopen || _time.GetUtcNow() < _nextReopen)
        {
            Failed(null, what);
            return false;
        }
        try
        {
            _file = PrefsFile.Open(Path!, _busyTimeoutMs, new(StringComparer.Ordinal), []);
            _unsavable = null;
            return true;
        }
        catch (Exception e)
        {
            _nextReopen = _time.GetUtcNow() + ReopenInterval;
            Failed(e, what);
            return false;
        }
    }

    private void Saved()
    {
        if (_failing || _behind)
            _log!.Info($"Store: saving to {Path} works again; everything in memory is saved.");
        _behind = false;
        _failing = false;
        _failuresSinceLine = 0;
        _told.Clear();
    }

    // The first failure is logged in full, then at most a line a minute with a count, so a
    // full disk does not fill the log as well.
    private void Failed(Exception? e, string what)
    {
        _behind = true;
        var now = _time.GetUtcNow();
        var kind = e is null ? _unsavable ?? Problem.Other : Classify(e);
        if (!_failing)
        {
            _failing = true;
            _failuresSinceLine = 0;
            _lastFailureLine = now;
            _log!.Error(e is null
                ? $"Store: changes cannot be saved to {Path}; the {what} and later ones are kept in memory."
                : $"Store: {what} to {Path} failed ({Describe(e)}); the value is kept in memory.");
        }
        else if (++_failuresSinceLine > 0 && e is not null && now - _lastFailureLine >= FailureLogInterval)
        {
            _log!.Error($"Store: {_failuresSinceLine} more writes to {Path} failed since the last line" +
                        (e is null ? "" : $" ({Describe(e)})") + "; values are kept in memory.");
            _failuresSinceLine = 0;
            _lastFailureLine = now;
        }
        Tell(kind);
    }

    // What the player is told, once for each kind of trouble until saving works again.
    private void Tell(Problem kind)
    {
        if (_log is null || kind == Problem.Other && _file is not null || !_told.Add(kind)) return;
        Notify(_log, _onMessage, kind switch
        {
            Problem.ReadOnly => ReadOnlyMessage(System.IO.Path.GetDirectoryName(Path) ?? Path!),
            Problem.DiskFull => DiskFullMessage,
            _ => MemoryOnlyMessage,
        });
    }

    /// <summary>The toast when the save's folder or file cannot be written.</summary>
    internal static string ReadOnlyMessage(string folder) => $"Progress cannot be saved: {folder} is read-only";

    private static Problem Classify(Exception e) => e switch
    {
        SqliteException s => (s.SqliteErrorCode & 0xFF) switch
        {
            PrefsFile.ReadOnlyCode or 3 => Problem.ReadOnly,
            13 => Problem.DiskFull,
            _ => Problem.Other,
        },
        UnauthorizedAccessException => Problem.ReadOnly,
        IOException io when io.HResult == 28 || io.Message.Contains("No space", StringComparison.OrdinalIgnoreCase) => Problem.DiskFull,
        _ => Problem.Other,
    };

    private static bool FolderWritable(string folder)
    {
        try
        {
            // A new file of our own: opening the store's file here would drop SQLite's locks on it.
            using var probe = new FileStream(System.IO.Path.Combine(folder, $".save-probe-{Guid.NewGuid():N}"),
                FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            return true;
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            return false;
        }
    }

    private void RebuildRemovedFile()
    {
        _file?.Dispose();
        _file = null;
        try
        {
            var onDisk = new Dictionary<string, int>(StringComparer.Ordinal);
            var file = PrefsFile.Open(Path!, _busyTimeoutMs, onDisk, []);
            file.UpsertAll(_values, _texts);
            _file = file;
            _log!.Error($"Store: {Path} was removed while the game ran; wrote it again from the {_values.Count + _texts.Count} values in memory.");
        }
        catch (Exception e)
        {
            _log!.Error($"Store: {Path} was removed while the game ran and cannot be made again ({Describe(e)}); values are kept in memory only.");
        }
    }

    /// <summary>Runs <paramref name="use"/> on the open file's connection (tests that fill its disk).</summary>
    internal void WithConnection(Action<SqliteConnection> use)
    {
        lock (_gate) use(_file?.Connection ?? throw new InvalidOperationException("the store has no open file"));
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    private static bool IsDamage(Exception e, string path) => e switch
    {
        StoreDamageException => true,
        SqliteException s => (s.SqliteErrorCode & 0xFF) switch
        {
            // Nothing wrong with the file itself: a lock held too long, no space, I/O, no
            // right to write it.
            3 or 5 or 6 or 7 or PrefsFile.ReadOnlyCode or 9 or 10 or 13 => false,
            // Cannot open: the file (if there is one) is moved aside, as if damaged.
            14 => File.Exists(path) || Directory.Exists(path),
            _ => true,
        },
        _ => false,
    };

    /// <summary>False for a named pipe, a socket or a character device in the file's place.</summary>
    private static bool RegularOrMissing(string path)
    {
        if (!File.Exists(path)) return true;
        try
        {
            // Opened for reading and writing, a named pipe never waits; only a regular file seeks.
            using var f = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, 1);
            return f.CanSeek;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not ours to write (or locked): what it is, SQLite finds out, as for any file.
            return true;
        }
    }

    private static string Describe(Exception e) => e switch
    {
        StoreDamageException d => d.Message,
        SqliteException s => $"is unreadable ({s.Message.TrimEnd('.')})",
        _ => e.Message,
    };

    /// <summary>Renames the file and its WAL companions aside; returns the new path, or null.</summary>
    private static string? MoveAside(string path, Log log)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        var target = $"{path}.damaged-{stamp}";
        for (var n = 2; Exists(target) || Exists(target + "-wal"); n++) target = $"{path}.damaged-{stamp}-{n}";
        var moved = false;
        try
        {
            if (File.Exists(path)) { File.Move(path, target); moved = true; }
            else if (Directory.Exists(path)) { Directory.Move(path, target); moved = true; }
        }
        catch (Exception e)
        {
            log.Error($"Store: could not move {path} aside to {target} ({e.Message}).");
            return null;
        }
        // The companions keep SQLite's naming next to the moved file, so it can be opened
        // with its log for a look; a stale one left behind would be replayed into the new store.
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
        {
            try
            {
                if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
            }
            catch (Exception e)
            {
                log.Error($"Store: could not move {path + suffix} aside ({e.Message}).");
                try { File.Delete(path + suffix); } catch (Exception) { }
            }
        }
        return moved ? target : null;

        static bool Exists(string p) => File.Exists(p) || Directory.Exists(p);
    }

    private static void LogBadRows(Log log, string path, List<string> badRows)
    {
        foreach (var row in badRows)
            log.Error($"Store: {path}: skipped a damaged row ({row}); that key reads as its default.");
    }

    private static void Notify(Log log, Action<string>? onMessage, string message)
    {
        try
        {
            onMessage?.Invoke(message);
        }
        catch (Exception e)
        {
            log.Error($"Store: the reset handler failed: {e}");
        }
    }
}
