using System.Globalization;
using Flipside.Engine.Logging;

namespace Flipside.Game.Replays;

/// <summary>
/// The replays kept in the data folder's replays/: the best run (best.replay) and the last ten
/// (run-TIME.replay). Files are packed and written on a worker thread, so a run's end does not
/// stall the frame. With no folder they are kept in memory only.
/// </summary>
public sealed class ReplayLibrary
{
    public const int KeptRuns = 10;
    public const string BestName = "best.replay";

    /// <summary>
    /// A best's replay not yet taken by the server: "RUNID STATISTIC VALUE", a line break, then
    /// the packed replay. Kept from the moment it is packed until the upload is answered, so a
    /// game killed between the post and the upload sends it at its next login.
    /// </summary>
    public const string PendingUploadName = "pending.upload";

    /// <summary>The run id and distance of the furthest run whose replay the server took ("RUNID DISTANCE").</summary>
    public const string UploadedBestName = "best.run";

    private readonly Log _log;
    private readonly object _gate = new();
    private readonly List<(string Name, Replay Replay)> _recent = new();
    private (string Name, Replay Replay)? _best;
    private Task _writing = Task.CompletedTask;
    private int _sequence;

    public ReplayLibrary(string? folder, Log log)
    {
        Folder = folder;
        _log = log;
    }

    /// <summary>The replays/ folder; null keeps replays in memory.</summary>
    public string? Folder { get; }

    /// <summary>The last runs, newest last.</summary>
    public IReadOnlyList<(string Name, Replay Replay)> Recent
    {
        get { lock (_gate) return _recent.ToArray(); }
    }

    public Replay? Best
    {
        get { lock (_gate) return _best?.Replay; }
    }

    /// <summary>The furthest run whose replay the server has taken: its run id and distance (kept in the folder).</summary>
    public (string RunId, int Distance)? UploadedBest
    {
        get { lock (_gate) return _uploadedBest; }
    }

    private (string RunId, int Distance)? _uploadedBest;

    /// <summary>The server took the replay of run <paramref name="runId"/> at <paramref name="distance"/>.</summary>
    public void Uploaded(string runId, int distance)
    {
        lock (_gate)
        {
            if (_uploadedBest is { } u && distance < u.Distance) return;
            _uploadedBest = (runId, distance);
            if (Folder is not null)
                _writing = _writing.ContinueWith(_ => WriteUploadedBest(runId, distance), TaskScheduler.Default);
        }
    }

    /// <summary>The latest verdict learnt of the player's own best this session: its distance, and why it was not verified (null when it was).</summary>
    public (int Distance, string? Reason)? LastVerdict { get; set; }

    /// <summary>The best's replay waiting for the server to take it, if any (kept in the folder).</summary>
    public PendingUpload? Pending
    {
        get { lock (_gate) return _pending; }
    }

    private PendingUpload? _pending;

    /// <summary>Keeps a best's packed replay until <see cref="UploadAnswered"/> names its run.</summary>
    public void KeepPending(PendingUpload upload)
    {
        lock (_gate)
        {
            _pending = upload;
            if (Folder is null) return;
            _writing = _writing.ContinueWith(_ =>
            {
                try
                {
                    Directory.CreateDirectory(Folder);
                    var line = System.Text.Encoding.UTF8.GetBytes($"{upload.RunId} {upload.Statistic} {upload.Value.ToString(CultureInfo.InvariantCulture)}\n");
                    WriteWhole(Path.Combine(Folder, PendingUploadName), [.. line, .. upload.File]);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    _log.Error($"Replay: could not keep the best's replay for its upload: {e.Message}");
                }
            }, TaskScheduler.Default);
        }
    }

    /// <summary>The server answered the upload of run <paramref name="runId"/> (took it, or refused it for good): it is no longer kept.</summary>
    public void UploadAnswered(string runId)
    {
        lock (_gate)
        {
            if (_pending?.RunId != runId) return;
            _pending = null;
            if (Folder is null) return;
            _writing = _writing.ContinueWith(_ =>
            {
                try { File.Delete(Path.Combine(Folder, PendingUploadName)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log.Info($"Replay: could not remove {PendingUploadName}: {e.Message}"); }
            }, TaskScheduler.Default);
        }
    }

    private void LoadPending()
    {
        string path = Path.Combine(Folder!, PendingUploadName);
        try
        {
            if (!File.Exists(path)) return;
            var bytes = File.ReadAllBytes(path);
            int eol = Array.IndexOf(bytes, (byte)'\n');
            var parts = eol is > 0 and <= 200 ? System.Text.Encoding.UTF8.GetString(bytes, 0, eol).Split(' ') : [];
            var file = eol > 0 ? bytes[(eol + 1)..] : [];
            // What the folder holds is checked as any file: a run id and a statistic of the
            // server's characters, a distance, and a replay the decoder takes.
            if (parts is [var runId, var statistic, var v] && IsToken(runId, 64) && IsToken(statistic, 50)
                && int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && Decodes(file))
                lock (_gate) _pending = new PendingUpload(runId, statistic, value, file);
            else
                _log.Info($"Replay: {path} is not a best waiting for its upload; it is ignored");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Info($"Replay: {path} could not be read ({e.Message})");
        }
    }

    private static bool IsToken(string s, int max) => s.Length >= 1 && s.Length <= max && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    private static bool Decodes(byte[] file)
    {
        try
        {
            ReplayCodec.Decode(file);
            return true;
        }
        catch (ReplayFormatException)
        {
            return false;
        }
    }

    private void WriteUploadedBest(string runId, int distance)
    {
        try
        {
            Directory.CreateDirectory(Folder!);
            WriteWhole(Path.Combine(Folder!, UploadedBestName), System.Text.Encoding.UTF8.GetBytes($"{runId} {distance.ToString(CultureInfo.InvariantCulture)}\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Replay: could not keep the uploaded best's run: {e.Message}");
        }
    }

    private void LoadUploadedBest()
    {
        string path = Path.Combine(Folder!, UploadedBestName);
        try
        {
            if (!File.Exists(path)) return;
            var parts = File.ReadAllText(path).Trim().Split(' ');
            // A run id is the server's token: letters, digits, '-' and '_'.
            if (parts is [var runId, var d] && runId.Length is >= 1 and <= 64 && runId.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')
                && int.TryParse(d, NumberStyles.None, CultureInfo.InvariantCulture, out var distance))
                lock (_gate) _uploadedBest = (runId, distance);
            else
                _log.Info($"Replay: {path} is not a run id and a distance; it is ignored");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Info($"Replay: {path} could not be read ({e.Message})");
        }
    }

    /// <summary>Keeps a finished run: among the last ten, and as the best when it went furthest.</summary>
    public void Save(Replay replay)
    {
        string name;
        bool best;
        lock (_gate)
        {
            name = $"run-{DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}-{++_sequence:D3}.replay";
            _recent.Add((name, replay));
            if (_recent.Count > KeptRuns) _recent.RemoveAt(0);
            best = _best is not { } b || replay.Header.Distance > b.Replay.Header.Distance;
            if (best) _best = (BestName, replay);
            _writing = _writing.ContinueWith(_ => Write(name, replay, best), TaskScheduler.Default);
        }
    }

    /// <summary>Keeps a run that has just gone furthest as the best at once (the program may not see the run's end).</summary>
    public void SaveBest(Replay replay)
    {
        lock (_gate)
        {
            if (_best is { } b && replay.Header.Distance <= b.Replay.Header.Distance) return;
            _best = (BestName, replay);
            _writing = _writing.ContinueWith(_ => Write(BestName, replay, best: false), TaskScheduler.Default);
        }
    }

    /// <summary>Completes when every replay saved so far is written.</summary>
    public Task Idle()
    {
        lock (_gate) return _writing;
    }

    /// <summary>Reads the best run kept in the folder at start, so a new best is measured against it, and the uploaded best's run.</summary>
    public void LoadBest()
    {
        if (Folder is null) return;
        LoadUploadedBest();
        LoadPending();
        string path = Path.Combine(Folder, BestName);
        if (!File.Exists(path)) return;
        try
        {
            var replay = ReplayCodec.Decode(File.ReadAllBytes(path));
            lock (_gate) _best = (BestName, replay);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ReplayFormatException)
        {
            // Another build's best, or a damaged one: the next run that ends takes its place.
            _log.Info($"Replay: {path} is not kept as the best ({e.Message})");
        }
    }

    private void Write(string name, Replay replay, bool best)
    {
        try
        {
            byte[] bytes = ReplayCodec.Encode(replay);
            string shown = name;
            if (Folder is not null)
            {
                Directory.CreateDirectory(Folder);
                string path = Path.Combine(Folder, name);
                WriteWhole(path, bytes);
                if (best) WriteWhole(Path.Combine(Folder, BestName), bytes);
                Prune();
                shown = path;
            }
            _log.Info($"Replay: saved {shown} ({replay.Frames.Count} frames, distance {replay.Header.Distance})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Replay: could not save {name}: {e.Message}");
        }
    }

    private static void WriteWhole(string path, byte[] bytes)
    {
        // Written beside and moved over, so a crash never leaves half a file.
        string temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    private void Prune()
    {
        var runs = Directory.GetFiles(Folder!, "run-*.replay").OrderBy(p => Path.GetFileName(p), StringComparer.Ordinal).ToArray();
        for (int i = 0; i < runs.Length - KeptRuns; i++)
        {
            try { File.Delete(runs[i]); }
            catch (IOException) { }
        }
    }
}

/// <summary>A best's packed replay waiting for its upload: the run, the statistic and the value posted for it.</summary>
public sealed record PendingUpload(string RunId, string Statistic, int Value, byte[] File);
