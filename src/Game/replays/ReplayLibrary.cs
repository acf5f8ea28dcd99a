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

    /// <summary>The furthest run whose replay the server has taken in this session: its run id and distance.</summary>
    public (string RunId, int Distance)? UploadedBest
    {
        get { lock (_gate) return _uploadedBest; }
    }

    private (string RunId, int Distance)? _uploadedBest;

    /// <summary>The server took the replay of run <paramref name="runId"/> at <paramref name="distance"/>.</summary>
    public void Uploaded(string runId, int distance)
    {
        lock (_gate)
            if (_uploadedBest is not { } u || distance >= u.Distance) _uploadedBest = (runId, distance);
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

    /// <summary>Reads the best run kept in the folder at start, so a new best is measured against it.</summary>
    public void LoadBest()
    {
        if (Folder is null) return;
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
