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

    public LiveStream(string userId, string playerId, int queueLength)
    {
        UserId = userId;
        PlayerId = playerId;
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
}
