/*
 * Talks to a browser over one WebSocket, on which replies and events arrive mixed. A background
 * loop, started by the constructor, reads the messages: one that carries the id of a waiting call
 * completes that call, and others with a method name go into a list that event waiters scan.
 * Callers and loop share the map of pending calls and, under a lock, the event list with its
 * wake-up signal. Disposing aborts the socket, which ends the loop.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Flipside.Backend.Tests.Support;

/// <summary>The least of the browser's DevTools protocol: calls by id and waits for one event.</summary>
public sealed class DevTools : IAsyncDisposable
{
    private readonly ClientWebSocket _socket;
    private readonly CancellationToken _ct;
    private readonly ConcurrentDictionary<int, TaskCompletionSource<JsonElement>> _calls = new();
    private readonly List<JsonElement> _events = [];
    /// <summary>
    /// Completed and replaced at each event, so one instance announces one arrival. Asynchronous
    /// continuations keep a woken waiter from running inside the reader loop and holding it up.
    /// </summary>
    private TaskCompletionSource _eventArrived = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task _reader;
    private int _nextId;

    private DevTools(ClientWebSocket socket, CancellationToken ct)
    {
        _socket = socket;
        _ct = ct;
        // The loop gets no token here, so it starts even if the caller's is already cancelled; its
        // receive then throws, the loop catches that, and awaiting the task on disposal does not
        // fail.
        _reader = Task.Run(ReadAsync, CancellationToken.None);
    }

    /// <summary>Connects to the browser's endpoint.</summary>
    public static async Task<DevTools> ConnectAsync(Uri endpoint, CancellationToken ct)
    {
        var socket = new ClientWebSocket();
        socket.Options.KeepAliveInterval = TimeSpan.Zero;
        await socket.ConnectAsync(endpoint, ct);
        return new DevTools(socket, ct);
    }

    /// <summary>Calls <paramref name="method"/> (in <paramref name="session"/>, or on the browser) and returns its result.</summary>
    public async Task<JsonElement> CallAsync(string? session, string method, object parameters)
    {
        var id = Interlocked.Increment(ref _nextId);
        var reply = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before sending, because the reply can arrive before SendAsync returns, and
        // the loop drops a reply whose id it does not find.
        _calls[id] = reply;
        var message = session is null
            ? JsonSerializer.SerializeToUtf8Bytes(new { id, method, @params = parameters })
            : JsonSerializer.SerializeToUtf8Bytes(new { id, method, @params = parameters, sessionId = session });
        await _socket.SendAsync(message, WebSocketMessageType.Text, true, _ct);
        return await reply.Task.WaitAsync(_ct);
    }

    /// <summary>Waits for an event (any since connecting) that <paramref name="match"/> accepts.</summary>
    public async Task WaitForEventAsync(Func<JsonElement, bool> match)
    {
        // The index outlives each wait, so an event is tested once per waiter, starting with those
        // that came before the call.
        for (var seen = 0; ; )
        {
            Task arrived;
            lock (_events)
            {
                for (; seen < _events.Count; seen++)
                    if (match(_events[seen]))
                        return;
                // Taken under the same lock as the scan: an event added after it completes exactly
                // this task, so no arrival is missed between scanning and waiting.
                arrived = _eventArrived.Task;
            }
            await arrived.WaitAsync(_ct);
        }
    }

    private async Task ReadAsync()
    {
        var buffer = new byte[1 << 16];
        using var message = new MemoryStream();
        try
        {
            while (_socket.State == WebSocketState.Open)
            {
                var r = await _socket.ReceiveAsync(buffer, _ct);
                if (r.MessageType == WebSocketMessageType.Close)
                    break;
                // A message larger than the 64 KiB buffer takes several receives, so the parts are
                // gathered until EndOfMessage.
                message.Write(buffer, 0, r.Count);
                if (!r.EndOfMessage)
                    continue;
                using var doc = JsonDocument.Parse(message.ToArray());
                message.SetLength(0);
                var root = doc.RootElement;
                if (root.TryGetProperty("id", out var id) && _calls.TryRemove(id.GetInt32(), out var call))
                {
                    if (root.TryGetProperty("error", out var error))
                        call.SetException(new InvalidOperationException("DevTools: " + error.GetRawText()));
                    else
                        call.SetResult(root.GetProperty("result").Clone());
                }
                else if (root.TryGetProperty("method", out _))
                {
                    TaskCompletionSource arrived;
                    lock (_events)
                    {
                        // Cloned because the document is disposed at the end of this pass while
                        // the event stays in the list; call results are cloned for the same
                        // reason.
                        _events.Add(root.Clone());
                        arrived = _eventArrived;
                        _eventArrived = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                    }
                    arrived.SetResult();
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // The browser closed; calls still waiting fail below.
        }
        // Without this, calls still pending when the loop ends would wait until their token is
        // cancelled.
        foreach (var call in _calls.Values)
            call.TrySetException(new InvalidOperationException("The browser went away."));
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        // Aborting makes a pending receive fail and so ends the loop; the socket is disposed only
        // after the loop has let go of it.
        _socket.Abort();
        await _reader;
        _socket.Dispose();
    }
}
