namespace Flipside.Backend.Storage;

/// <summary>
/// Writes of one kind that arrive together commit together: the items that queue up while a
/// group is being written go into the next group, one transaction for all of them. Each item is
/// answered only after the commit that holds it. On PostgreSQL a notifying commit takes a
/// database-wide lock, so one commit for many score posts is what lets them run side by side.
/// When a statement of a group fails (<see cref="StatementFailedException"/>), nothing of it was
/// written and its items are written again one group each, so a failing item fails alone; any
/// other failure (the connection, the commit) fails the whole group, as it is not known whether
/// it was written, and nothing is written twice.
/// </summary>
/// <typeparam name="TItem">What one caller writes.</typeparam>
/// <typeparam name="TResult">What the write gives that caller back.</typeparam>
/// <param name="write">Writes a group in one transaction of its own and returns each item's result, in order.</param>
internal sealed class GroupedWriter<TItem, TResult>(Func<IReadOnlyList<TItem>, CancellationToken, Task<TResult[]>> write)
{
    /// <summary>Most items in one transaction.</summary>
    public const int MaxGroup = 64;

    // Groups written at once, each on a connection of its own.
    private const int Lanes = 4;

    private readonly Lock _gate = new();
    private readonly Queue<Waiting> _queue = new();
    private int _running;

    /// <summary>Writes <paramref name="item"/> in a group; returns once that group has committed.</summary>
    public Task<TResult> WriteAsync(TItem item, CancellationToken ct)
    {
        var waiting = new Waiting(item, ct);
        var start = false;
        lock (_gate)
        {
            _queue.Enqueue(waiting);
            if (_running < Lanes)
            {
                _running++;
                start = true;
            }
        }
        if (start)
            _ = Task.Run(DrainAsync, CancellationToken.None);
        return waiting.Done.Task;
    }

    private async Task DrainAsync()
    {
        var group = new List<Waiting>(MaxGroup);
        while (true)
        {
            group.Clear();
            lock (_gate)
            {
                while (group.Count < MaxGroup && _queue.TryDequeue(out var next))
                {
                    if (next.Ct.IsCancellationRequested)
                        next.Done.TrySetCanceled(next.Ct);
                    else
                        group.Add(next);
                }
                if (group.Count == 0)
                {
                    _running--;
                    return;
                }
            }
            await WriteGroupAsync(group);
        }
    }

    private async Task WriteGroupAsync(List<Waiting> group)
    {
        try
        {
            var results = await write(group.ConvertAll(w => w.Item), CancellationToken.None);
            for (var i = 0; i < group.Count; i++)
                group[i].Done.TrySetResult(results[i]);
        }
        catch (StatementFailedException) when (group.Count > 1)
        {
            foreach (var w in group)
            {
                try
                {
                    w.Done.TrySetResult((await write([w.Item], CancellationToken.None))[0]);
                }
                catch (Exception e)
                {
                    w.Done.TrySetException(e);
                }
            }
        }
        catch (Exception e)
        {
            foreach (var w in group)
                w.Done.TrySetException(e);
        }
    }

    private sealed class Waiting(TItem item, CancellationToken ct)
    {
        public TItem Item { get; } = item;

        public CancellationToken Ct { get; } = ct;

        public TaskCompletionSource<TResult> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
