using Flipside.Game.Replays;

namespace Flipside.Verifier;

/// <summary>
/// Verifier workers on one store: each takes a job, plays its replay in a private copy of the
/// game and stores the verdict, and waits a little when the queue is empty.
/// </summary>
public sealed class VerifierService : IAsyncDisposable
{
    private readonly VerifyJobs _queue;
    private readonly Action<string> _info;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _workers = new();
    private long _done;

    /// <param name="info">Where the verdict lines go.</param>
    public VerifierService(string db, Action<string> info)
    {
        _queue = VerifyJobs.Open(db);
        _info = info;
    }

    /// <summary>How long an idle worker waits before it looks again.</summary>
    public TimeSpan Idle { get; init; } = TimeSpan.FromMilliseconds(200);

    /// <summary>Called after an accepted verdict is stored (a back end in this process shows it on its boards).</summary>
    public Func<VerifyJob, Task>? Stored { get; init; }

    /// <summary>Jobs finished so far.</summary>
    public long Done => Interlocked.Read(ref _done);

    public VerifyJobs Queue => _queue;

    /// <summary>Starts <paramref name="workers"/> workers, each on a thread of its own.</summary>
    public void Start(int workers)
    {
        for (int i = 0; i < workers; i++)
            _workers.Add(Task.Factory.StartNew(() => WorkAsync(_stop.Token), TaskCreationOptions.LongRunning).Unwrap());
    }

    /// <summary>Works until the queue is empty; returns the jobs done.</summary>
    public async Task<int> DrainAsync(CancellationToken ct)
    {
        int n = 0;
        while (await OneAsync(ct)) n++;
        return n;
    }

    private async Task WorkAsync(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            try
            {
                if (await OneAsync(ct)) continue;
                await Task.Delay(Idle, ct);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                _info($"Replay: verifier error: {e.GetType().Name}: {e.Message}");
                try { await Task.Delay(TimeSpan.FromSeconds(1), ct); }
                catch (OperationCanceledException) { return; }
            }
        }
    }

    private async Task<bool> OneAsync(CancellationToken ct)
    {
        // Each replay plays in an engine of its own, so workers play side by side.
        var check = new ReplayCheck(bytes => ReplayPlayer.Play(bytes));
        var done = await _queue.ProcessOneAsync(check.Check, ct);
        if (done is not { } d) return false;
        if (d.Verdict.Accepted && Stored is { } stored)
            await stored(d.Job);
        Interlocked.Increment(ref _done);
        _info(d.Verdict.Accepted
            ? $"Replay: verified {d.Verdict.Distance} for {d.Job.PlayerId}"
            : $"Replay: rejected for {d.Job.PlayerId}: {d.Verdict.Reason}");
        return true;
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        try { await Task.WhenAll(_workers); }
        catch (OperationCanceledException) { }
        await _queue.DisposeAsync();
        _stop.Dispose();
    }
}
