using System.Net.ServerSentEvents;
using System.Threading.Channels;

namespace Flipside.Backend.Live;

/// <summary>
/// One game's open live channel: a short queue of messages the response drains. A reader too
/// slow to keep the queue short is cut off (it reconnects and catches up) rather than let
/// news pile up in memory.
/// </summary>
internal sealed class LiveStream
{
    private readonly Channel<SseItem<string>> _queue;
    private readonly object _gate = new();
    private Action? _abort;
    private long _heardAt;

    public LiveStream(string userId, string playerId, int queueLength, long openedAt, bool beats = false, Action? abort = null)
    {
        UserId = userId;
        PlayerId = playerId;
        Beats = beats;
        _heardAt = openedAt;
        _abort = abort;
        _queue = Channel.CreateBounded<SseItem<string>>(new BoundedChannelOptions(queueLength)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
    }

    /// <summary>The social account whose news this carries.</summary>
    public string UserId { get; }

    /// <summary>The player of the ticket that opened it.</summary>
    public string PlayerId { get; }

    /// <summary>The stream's own id, which the game's beats name.</summary>
    public string Id { get; } = Guid.NewGuid().ToString("N");

    /// <summary>The game said it beats: silence from it means it is gone.</summary>
    public bool Beats { get; }

    /// <summary>When the game was last heard (opened, or beat), in Unix milliseconds.</summary>
    public long HeardAt => Volatile.Read(ref _heardAt);

    /// <summary>The game beat at <paramref name="at"/>.</summary>
    public void Heard(long at) => Volatile.Write(ref _heardAt, Math.Max(at, HeardAt));

    /// <summary>What the response writes, until the stream is ended.</summary>
    public ChannelReader<SseItem<string>> Reader => _queue.Reader;

    /// <summary>Queues one message; a full queue ends the stream.</summary>
    public void Send(string kind, string data)
    {
        if (!_queue.Writer.TryWrite(new SseItem<string>(data, kind)))
            End();
    }

    /// <summary>Ends the stream: the response finishes once the queue is drained.</summary>
    public void End() => _queue.Writer.TryComplete();

    /// <summary>
    /// Cuts the connection at once: a peer that stopped answering may never drain what is
    /// queued, and a write to it could wait for as long as the network keeps trying.
    /// </summary>
    public void Abort()
    {
        End();
        lock (_gate)
            _abort?.Invoke();
    }

    /// <summary>The response is over: its connection is no longer this stream's to cut.</summary>
    public void Detach()
    {
        lock (_gate)
            _abort = null;
    }
}
