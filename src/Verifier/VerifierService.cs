using Flipside.Backend.Replays;
using Flipside.Game.Replays;

namespace Flipside.Verifier;

/// <summary>
/// Verifier workers on one store: each, on a thread of its own, takes a job on a lease, plays
/// its replay in an engine of its own within the job's budget and stores the verdict,
/// and waits a little when the queue is empty. A job of another build is left for a verifier
/// of that build; a job whose re-play throws goes back to the queue, and is rejected with the
/// error once it has failed <see cref="VerifierStore.MaxAttempts"/> times.
/// </summary>
public sealed class VerifierService : IAsyncDisposable
{
    private readonly Task<VerifierStore> _queue;
    private readonly Action<string> _info;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Thread> _workers = new();
    private long _done;

    /// <param name="db">The back end's store: a PostgreSQL connection string or its SQLite file.</param>
    /// <param name="info">Where the verdict lines go.</param>
    /// <param name="clock">The time the leases are counted in.</param>
    public VerifierService(string db, Action<string> info, TimeProvider? clock = null)
    {
        _queue = VerifierStore.OpenAsync(db, clock);
        _info = info;
    }

    /// <summary>How long an idle worker waits before it looks again.</summary>
    public TimeSpan Idle { get; init; } = TimeSpan.FromMilliseconds(200);

    /// <summary>The build whose replays this verifier plays (this program's, but for tests of a rolling upgrade).</summary>
    public string Build { get; init; } = BuildInfo.Id;

    /// <summary>The workers' threads run below the others (a game that hosts for friends keeps its frames).</summary>
    public bool LowPriority { get; init; }

    /// <summary>Plays a file in place of the game's re-play (tests: a re-play that throws or hangs).</summary>
    internal Func<byte[], ReplayBudget, ReplayResult>? Play { get; init; }

    /// <summary>Called after an accepted verdict is stored (a back end in this process shows it on its boards).</summary>
    public Func<VerifyJob, Task>? Stored { get; init; }

    /// <summary>Jobs finished so far (verdicts stored).</summary>
    public long Done => Interlocked.Read(ref _done);

    /// <summary>The queue as this build sees it.</summary>
    public async Task<VerifierQueueStatus> StatusAsync(CancellationToken ct) => await (await _queue).StatusAsync(Build, ct);

    /// <summary>Starts <paramref name="workers"/> workers, each on a thread of its own.</summary>
    public void Start(int workers)
    {
        for (int i = 0; i < workers; i++)
        {
            var thread = new Thread(Work) { IsBackground = true, Name = $"verifier {i + 1}" };
            _workers.Add(thread);
            thread.Start();
        }
    }

    /// <summary>Works until no job this build may take is left; returns the verdicts stored.</summary>
    public Task<int> DrainAsync(CancellationToken ct) => Task.Factory.StartNew(() =>
    {
        if (LowPriority) ThreadPriorities.Lower();
        int n = 0;
        while (One(ct) is { } stored)
            if (stored) n++;
        return n;
    }, ct, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    private void Work()
    {
        var ct = _stop.Token;
        if (LowPriority) ThreadPriorities.Lower();
        while (!ct.IsCancellationRequested)
        {
            try
            {
                if (One(ct) is not null) continue;
                ct.WaitHandle.WaitOne(Idle);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                // The store is away: try again in a while.
                _info($"Replay: verifier error: {e.GetType().Name}: {e.Message}");
                ct.WaitHandle.WaitOne(TimeSpan.FromSeconds(1));
            }
        }
    }

    // Null when there was no job; true when a verdict was stored. The re-play runs on the
    // calling thread (a worker's own), outside any transaction.
    private bool? One(CancellationToken ct)
    {
        var queue = _queue.GetAwaiter().GetResult();
        if (queue.ClaimAsync(Build, ct).GetAwaiter().GetResult() is not { } job) return null;

        if (ReplayCodec.PeekBuild(job.Bytes) is { } build && build != Build)
        {
            queue.LeaveForBuildAsync(job, build, ct).GetAwaiter().GetResult();
            _info($"Replay: left for build {build} (this is build {Build})");
            return false;
        }

        Verdict verdict;
        if (job.Attempts > VerifierStore.MaxAttempts)
        {
            // Taken that often with no verdict: it stopped or hung every verifier that played it.
            verdict = Verdict.Reject($"the re-play failed {VerifierStore.MaxAttempts} times: {job.LastError ?? "its verifier stopped while playing it"}");
        }
        else
        {
            try
            {
                // Each replay plays in an engine of its own, so workers play side by side.
                var play = Play;
                verdict = new ReplayCheck(play is null
                    ? (bytes, budget, frames) => RunProgress.Play(bytes, budget, frames, unseen: true)
                    : (bytes, budget, _) => (play(bytes, budget), []), Build).Check(job);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                string error = $"{e.GetType().Name}: {e.Message}";
                if (job.Attempts < VerifierStore.MaxAttempts)
                {
                    queue.ReleaseAsync(job, error, ct).GetAwaiter().GetResult();
                    _info($"Replay: re-play failed for {job.PlayerId} (attempt {job.Attempts} of {VerifierStore.MaxAttempts}): {error}");
                    return false;
                }
                verdict = Verdict.Reject($"the re-play failed {VerifierStore.MaxAttempts} times: {error}");
            }
        }

        if (!queue.StoreVerdictAsync(job, verdict, ct).GetAwaiter().GetResult())
        {
            _info($"Replay: the lease of {job.PlayerId}'s replay ran out before its verdict; it is played again");
            return false;
        }
        if (verdict.Accepted && Stored is { } stored)
            stored(job).GetAwaiter().GetResult();
        Interlocked.Increment(ref _done);
        _info(verdict.Accepted
            ? $"Replay: verified {verdict.Distance} for {job.PlayerId}"
            : $"Replay: rejected for {job.PlayerId}: {verdict.Reason}");
        return true;
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        foreach (var t in _workers)
            await Task.Run(t.Join);
        try
        {
            await (await _queue).DisposeAsync();
        }
        catch (Exception)
        {
            // It never opened; the workers said so.
        }
        _stop.Dispose();
    }
}
