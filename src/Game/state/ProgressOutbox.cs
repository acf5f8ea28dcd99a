using System.Globalization;
using Flipside.Engine.Logging;

namespace Flipside.Game.State;

/// <summary>
/// The changes a logged-in game made that the server has not answered yet, in the order they
/// were made, in the data folder's outbox/ (one file each, written whole and synced before it
/// counts, so a killed game loses none and sends none twice: each carries its own id). A run
/// whose replay the server took stays as "pending" until its verdict, so the mirror can show
/// its result meanwhile. With no folder they are kept in memory only.
/// </summary>
public sealed class ProgressOutbox
{
    /// <summary>Largest entry file read back: a replay of 256 KB in base64 and its line.</summary>
    public const int MaxEntryBytes = 256 * 1024 / 3 * 4 + 4096;

    private readonly string? _folder;
    private readonly Log _log;
    private readonly SortedDictionary<long, OutboxEntry> _waiting = new();
    private readonly SortedDictionary<long, OutboxEntry> _pending = new();
    private long _next = 1;

    public ProgressOutbox(string? folder, Log log)
    {
        _folder = folder;
        _log = log;
        if (folder is not null) Load();
    }

    /// <summary>Entries the server has not answered, oldest first.</summary>
    public IReadOnlyList<OutboxEntry> Waiting => _waiting.Values.ToList();

    /// <summary>Runs the server took whose verdict has not come, oldest first.</summary>
    public IReadOnlyList<OutboxEntry> Pending => _pending.Values.ToList();

    /// <summary>Keeps a new entry (on disk before it returns); its sequence is given here.</summary>
    public OutboxEntry Add(OutboxEntry entry)
    {
        var e = entry with { Sequence = _next++ };
        Write(e, Name(e.Sequence, Waits), withReplay: true);
        _waiting[e.Sequence] = e;
        return e;
    }

    /// <summary>Keeps a changed entry that still waits in place of the one it was.</summary>
    public void Update(OutboxEntry e)
    {
        if (!_waiting.TryGetValue(e.Sequence, out var was)) return;
        var kept = e with { Replay = e.Replay ?? was.Replay };
        Write(kept, Name(e.Sequence, Waits), withReplay: true);
        _waiting[e.Sequence] = kept;
    }

    /// <summary>The server answered the entry: it goes, or, for a run, waits for its verdict (under the id the server gave it).</summary>
    public void Answered(OutboxEntry e)
    {
        if (!_waiting.Remove(e.Sequence)) return;
        if (e.IsRun)
        {
            var kept = e with { Replay = null };
            Write(kept, Name(e.Sequence, Awaits), withReplay: false);
            _pending[e.Sequence] = kept;
        }
        Delete(Name(e.Sequence, Waits));
    }

    /// <summary>The runs whose verdict is in (the server no longer lists them as waiting) go.</summary>
    public bool Settle(IReadOnlyCollection<string> stillPending)
    {
        var done = _pending.Values.Where(p => !stillPending.Contains(p.Id)).ToList();
        foreach (var p in done)
        {
            _pending.Remove(p.Sequence);
            Delete(Name(p.Sequence, Awaits));
        }
        return done.Count > 0;
    }

    /// <summary>Forgets everything (a wipe of this computer's data).</summary>
    public void Clear()
    {
        foreach (var s in _waiting.Keys) Delete(Name(s, Waits));
        foreach (var s in _pending.Keys) Delete(Name(s, Awaits));
        _waiting.Clear();
        _pending.Clear();
    }

    private const string Waits = ".entry", Awaits = ".pending";

    private static string Name(long sequence, string suffix) => sequence.ToString("D12", CultureInfo.InvariantCulture) + suffix;

    private void Write(OutboxEntry e, string name, bool withReplay)
    {
        if (_folder is null) return;
        var d = e.Delta;
        var fields = new List<string> { e.Kind.ToString(), e.Id, e.Item, Num(e.Distance), Num(d.Diamonds), Num(d.Lives), Num(d.Shields), Num(d.Potions) };
        if (e.Owner.Length > 0) fields.Add(e.Owner);
        var line = string.Join(' ', fields);
        var text = line + "\n" + (withReplay && e.Replay is not null ? Convert.ToBase64String(e.Replay) : "") + "\n";
        try
        {
            Directory.CreateDirectory(_folder);
            var path = Path.Combine(_folder, name);
            var temp = path + ".tmp";
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(System.Text.Encoding.UTF8.GetBytes(text));
                // On the disk before the game counts on it: a power cut loses no answered change.
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Progress: could not keep a change for the server: {ex.Message}");
        }
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    private void Delete(string name)
    {
        if (_folder is null) return;
        try
        {
            File.Delete(Path.Combine(_folder, name));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Progress: could not remove an answered change: {ex.Message}");
        }
    }

    private void Load()
    {
        if (!Directory.Exists(_folder)) return;
        foreach (var path in Directory.GetFiles(_folder!).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(path);
            bool waits = name.EndsWith(Waits, StringComparison.Ordinal), awaits = name.EndsWith(Awaits, StringComparison.Ordinal);
            if (!waits && !awaits)
            {
                // A file half-written when the game was killed never counted.
                if (name.EndsWith(".tmp", StringComparison.Ordinal)) Delete(name);
                continue;
            }
            var e = Read(path, name);
            if (e is null)
            {
                _log.Error($"Progress: {name} in the outbox cannot be read; it is left aside");
                try { File.Move(path, path + ".bad", overwrite: true); }
                catch (IOException) { }
                continue;
            }
            (waits ? _waiting : _pending)[e.Sequence] = e;
            _next = Math.Max(_next, e.Sequence + 1);
        }
    }

    // The folder is this computer's, but a file there is read as anything from outside is.
    private static OutboxEntry? Read(string path, string name)
    {
        try
        {
            if (!long.TryParse(name.AsSpan(0, name.IndexOf('.', StringComparison.Ordinal)), NumberStyles.None, CultureInfo.InvariantCulture, out var sequence)) return null;
            if (new FileInfo(path).Length > MaxEntryBytes) return null;
            var lines = File.ReadAllText(path).Split('\n');
            var f = lines[0].Split(' ');
            if (f.Length is not (8 or 9) || !Enum.TryParse<OutboxKind>(f[0], out var kind) || !Enum.IsDefined(kind)) return null;
            if (f[1].Length is < 1 or > 64 || f[2].Length is < 1 or > 64 || (f.Length == 9 && f[8].Length is < 1 or > 64)) return null;
            var n = new int[5];
            for (int i = 0; i < 5; i++)
                if (!int.TryParse(f[3 + i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n[i])) return null;
            byte[]? replay = null;
            if (lines.Length > 1 && lines[1].Length > 0) replay = Convert.FromBase64String(lines[1]);
            if (kind is OutboxKind.Run or OutboxKind.OfflineRun && name.EndsWith(Waits, StringComparison.Ordinal) && replay is null) return null;
            return new OutboxEntry(sequence, kind, f[1], f[2], n[0], new Replays.RunItems(n[1], n[2], n[3], n[4]), replay, f.Length == 9 ? f[8] : "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException)
        {
            return null;
        }
    }
}
