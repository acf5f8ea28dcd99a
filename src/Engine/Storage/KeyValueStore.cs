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
/// A damaged file is moved aside and the game starts from defaults; a write that fails
/// later is logged and kept in memory. Neither ends the game.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    /// <summary>How long a write waits for a lock another tool holds on the file.</summary>
    internal const int DefaultBusyTimeoutMs = 3000;

    /// <summary>The toast after a damaged save was moved aside.</summary>
    internal const string ResetMessage = "Saved progress was damaged and has been reset.";

    /// <summary>The toast when nothing can be saved this session.</summary>
    internal const string MemoryOnlyMessage = "Progress can't be saved this time.";

    private readonly object _gate = new();
    private readonly Dictionary<string, int> _values;
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly Log? _log;
    private readonly int _busyTimeoutMs;
    private PrefsFile? _file;
    private bool _disposed;

    private KeyValueStore(string? path, Log? log, PrefsFile? file, Dictionary<string, int> values, int busyTimeoutMs,
        Dictionary<string, string>? texts = null)
    {
        if (texts is not null) _texts = texts;
        Path = path;
        _log = log;
        _file = file;
        _values = values;
        _busyTimeoutMs = busyTimeoutMs;
    }

    /// <summary>
    /// Opens the store at <paramref name="path"/>, creating it and its folder when missing.
    /// Never throws for a bad file: a damaged one is moved aside (to
    /// <c>path.damaged-&lt;UTC time&gt;</c>) and a fresh store made; if no file can be used
    /// at all the store keeps values in memory only. Either way an error is logged and
    /// <paramref name="onReset"/> gets a short message for the player.
    /// </summary>
    public static KeyValueStore Open(string path, Log log, Action<string>? onReset = null) =>
        Open(path, log, onReset, DefaultBusyTimeoutMs);

    /// <summary>As <see cref="Open(string, Log, Action{string}?)"/>, with a chosen busy timeout.</summary>
    internal static KeyValueStore Open(string path, Log log, Action<string>? onReset, int busyTimeoutMs)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        var full = System.IO.Path.GetFullPath(path);

        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        var badRows = new List<string>();
        try
        {
            var dir = System.IO.Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var file = PrefsFile.Open(full, busyTimeoutMs, values, badRows, texts);
            LogBadRows(log, full, badRows);
            return new KeyValueStore(full, log, file, values, busyTimeoutMs, texts);
        }
        catch (Exception e) when (IsDamage(e, full))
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
                Notify(log, onReset, ResetMessage);
                return new KeyValueStore(full, log, file, values, busyTimeoutMs, texts);
            }
            catch (Exception again)
            {
                log.Error($"Store: {full} {Describe(e)}" +
                          (movedTo is null ? "" : $"; moved it to {movedTo}") +
                          $"; a fresh store cannot be made there either ({Describe(again)}), so values are kept in memory only.");
                Notify(log, onReset, MemoryOnlyMessage);
                return new KeyValueStore(full, log, null, new(StringComparer.Ordinal), busyTimeoutMs);
            }
        }
        catch (Exception e)
        {
            // Busy, out of space, I/O error, no folder: the file may be fine, so it stays
            // where it is and this session runs without saving.
            log.Error($"Store: cannot use {full} ({e.Message.TrimEnd('.')}); values are kept in memory only this session.");
            Notify(log, onReset, MemoryOnlyMessage);
            return new KeyValueStore(full, log, null, new(StringComparer.Ordinal), busyTimeoutMs);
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
        if (_file is null) return;
        try
        {
            write(_file);
        }
        catch (Exception e)
        {
            _log.Error($"Store: {what} to {Path} failed ({Describe(e)}); the value is kept in memory.");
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

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    private static bool IsDamage(Exception e, string path) => e switch
    {
        StoreDamageException => true,
        SqliteException s => (s.SqliteErrorCode & 0xFF) switch
        {
            // Nothing wrong with the file itself: a lock held too long, no space, I/O.
            5 or 6 or 7 or 9 or 10 or 13 => false,
            // Cannot open: the file (if there is one) is moved aside, as if damaged.
            14 => File.Exists(path) || Directory.Exists(path),
            _ => true,
        },
        _ => false,
    };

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

    private static void Notify(Log log, Action<string>? onReset, string message)
    {
        try
        {
            onReset?.Invoke(message);
        }
        catch (Exception e)
        {
            log.Error($"Store: the reset handler failed: {e}");
        }
    }
}
