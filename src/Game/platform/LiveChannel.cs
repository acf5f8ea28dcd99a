using System.Net.ServerSentEvents;
using System.Text.Json;
using Flipside.Contracts;

namespace Flipside.Game.Platform;

/// <summary>
/// The game's end of the live channel: one GET of the server's event stream, read off the
/// main thread, each piece of news handed to the engine between frames. A lost stream is
/// opened again after a growing wait; while it is down the caller is told, so the menu polls.
/// What the server sends is bounded: a message's size, how many a second are taken, and how
/// long the stream may stay silent (the server pings as often as its first message says, 20 s
/// by default, and a few pings missed mean it is gone). The game beats back as often, so the
/// server drops the stream of a game that vanished without closing it.
/// </summary>
internal sealed class LiveChannel : IDisposable
{
    /// <summary>Largest message taken; a stream that sends more between two messages is dropped.</summary>
    public const int MaxMessageBytes = 8 * 1024;

    /// <summary>Messages taken in one second at most; the rest of that second's are dropped.</summary>
    public const int MaxMessagesPerSecond = 50;

    /// <summary>How long a stream may send nothing before it counts as lost, when the server names no beat.</summary>
    public static readonly TimeSpan Silence = TimeSpan.FromSeconds(60);

    /// <summary>Pings missed in a row before a stream counts as lost.</summary>
    public const int MissedBeats = 3;

    // A server's beat is taken within these bounds, so it can neither flood nor silence the game.
    private static readonly TimeSpan ShortestBeat = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan LongestBeat = TimeSpan.FromSeconds(60);

    /// <summary>The waits between attempts, in seconds; the last repeats.</summary>
    public static readonly IReadOnlyList<int> Backoff = [1, 2, 5, 10, 30];

    private readonly ServiceConnection _server;
    private readonly string _ticket;
    private readonly string? _titleId;
    private readonly Action<LiveEvent> _onNews;
    private readonly Action<bool> _onHolding;
    private readonly CancellationTokenSource _stop = new();

    private LiveChannel(ServiceConnection server, string ticket, string? titleId, Action<LiveEvent> onNews, Action<bool> onHolding)
    {
        _server = server;
        _ticket = ticket;
        _titleId = titleId;
        _onNews = onNews;
        _onHolding = onHolding;
    }

    /// <summary>Starts following the stream of the player of <paramref name="ticket"/>.</summary>
    public static LiveChannel Open(ServiceConnection server, string ticket, string? titleId, Action<LiveEvent> onNews, Action<bool> onHolding)
    {
        var channel = new LiveChannel(server, ticket, titleId, onNews, onHolding);
        _ = Task.Run(channel.RunAsync);
        return channel;
    }

    private async Task RunAsync()
    {
        var stop = _stop.Token;
        var attempt = 0;
        while (!stop.IsCancellationRequested)
        {
            string reason;
            var final = false;
            try
            {
                var baseUrl = await _server.Server.WaitAsync(_server.Timeout, stop).ConfigureAwait(false);
                var url = new Uri(baseUrl, ApiRoutes.Events.TrimStart('/'));
                var held = await FollowAsync(url, () => attempt = 0, stop).ConfigureAwait(false);
                reason = held;
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (LiveRefused e)
            {
                reason = e.Message;
                final = e.Final;
            }
            catch (Exception e)
            {
                reason = ServiceConnection.Describe(e);
            }
            if (stop.IsCancellationRequested) return;
            Post(() => _onHolding(false));
            if (final)
            {
                Post(() => _server.Engine.Log.Info($"Live: lost ({reason})"));
                return;
            }
            var wait = Backoff[Math.Min(attempt, Backoff.Count - 1)];
            attempt++;
            Post(() => _server.Engine.Log.Info($"Live: lost ({reason}), retrying in {wait} s"));
            try
            {
                await Task.Delay(TimeSpan.FromSeconds(wait), stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    // Reads one stream until it ends; returns why it ended.
    private async Task<string> FollowAsync(Uri url, Action connected, CancellationToken stop)
    {
        using var quiet = CancellationTokenSource.CreateLinkedTokenSource(stop);
        quiet.CancelAfter(_server.Timeout);
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.Add(ApiHeaders.Ticket, _ticket);
        if (!string.IsNullOrEmpty(_titleId)) request.Headers.Add(ApiHeaders.Title, _titleId);
        request.Headers.Accept.ParseAdd("text/event-stream");
        request.Headers.Add(ApiHeaders.LiveBeats, "1");
        using var response = await _server.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, quiet.Token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            throw new LiveRefused($"the server answered {(int)response.StatusCode}", Final: (int)response.StatusCode == 401);
        if (response.Content.Headers.ContentType?.MediaType != "text/event-stream")
            throw new LiveRefused("the server sent no event stream", Final: false);

        await using var body = new LimitedStream(await response.Content.ReadAsStreamAsync(quiet.Token).ConfigureAwait(false), 2 * MaxMessageBytes);
        LiveHello? hello = null;
        var parser = SseParser.Create(body, (kind, data) =>
        {
            if (data.Length > MaxMessageBytes) return null;
            if (kind != LiveKinds.Ping) return JsonSerializer.Deserialize(data, ContractJson.Default.LiveEvent);
            hello ??= ReadHello(data);
            return null;
        });
        var log = _server.Engine.Log;
        Post(() =>
        {
            log.Info($"Live: connected to {url}");
            _onHolding(true);
        });
        connected();
        var second = DateTime.UtcNow;
        var taken = 0;
        var silence = Silence;
        Task? beating = null;
        quiet.CancelAfter(silence);
        try
        {
            await foreach (var item in parser.EnumerateAsync(quiet.Token).ConfigureAwait(false))
            {
                body.Reset();
                if (beating is null && hello is { Stream: { Length: >= 1 and <= 64 } id })
                {
                    var beat = TimeSpan.FromMilliseconds(Math.Clamp(hello.BeatMs, ShortestBeat.TotalMilliseconds, LongestBeat.TotalMilliseconds));
                    silence = beat * MissedBeats;
                    beating = BeatAsync(new Uri(url, ApiRoutes.LiveBeat), id, beat, quiet.Token);
                }
                quiet.CancelAfter(silence);
                if (item.Data is not { } news) continue;
                var now = DateTime.UtcNow;
                if (now - second >= TimeSpan.FromSeconds(1))
                {
                    second = now;
                    taken = 0;
                }
                if (++taken > MaxMessagesPerSecond) continue;
                Post(() => _onNews(news));
            }
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested)
        {
            return $"nothing heard for {silence.TotalSeconds:0.#} s";
        }
        finally
        {
            await quiet.CancelAsync().ConfigureAwait(false);
            if (beating is not null) await beating.ConfigureAwait(false);
        }
        return "the server ended the stream";
    }

    private static LiveHello? ReadHello(ReadOnlySpan<byte> data)
    {
        try
        {
            return JsonSerializer.Deserialize(data, ContractJson.Default.LiveHello);
        }
        catch (JsonException)
        {
            // A server that names no stream gets no beats.
            return null;
        }
    }

    // Tells the server, every beat, that this game still reads the stream, until the stream ends.
    // A beat that fails is not retried: the stream's own silence says when the server is gone.
    private async Task BeatAsync(Uri url, string stream, TimeSpan every, CancellationToken ct)
    {
        var body = JsonSerializer.Serialize(new LiveBeatRequest(stream), ContractJson.Default.LiveBeatRequest);
        using var timer = new PeriodicTimer(every);
        try
        {
            while (await timer.WaitForNextTickAsync(ct).ConfigureAwait(false))
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, url);
                request.Headers.Add(ApiHeaders.Ticket, _ticket);
                if (!string.IsNullOrEmpty(_titleId)) request.Headers.Add(ApiHeaders.Title, _titleId);
                request.Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
                using var beat = CancellationTokenSource.CreateLinkedTokenSource(ct);
                beat.CancelAfter(every);
                try
                {
                    using var _ = await _server.Http.SendAsync(request, beat.Token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is HttpRequestException or OperationCanceledException && !ct.IsCancellationRequested)
                {
                }
            }
        }
        catch (OperationCanceledException)
        {
            // The stream ended.
        }
    }

    private void Post(Action action)
    {
        if (!_stop.IsCancellationRequested) _server.Engine.Post(action);
    }

    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        // The loop sees the cancellation and ends; the token source goes with the channel.
    }

    private sealed class LiveRefused(string message, bool Final) : Exception(message)
    {
        public bool Final { get; } = Final;
    }

    /// <summary>A read stream that fails once more than its budget is read between two resets.</summary>
    private sealed class LimitedStream(Stream inner, long budget) : Stream
    {
        private long _left;

        public void Reset() => _left = 0;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override int Read(byte[] buffer, int offset, int count) => Count(inner.Read(buffer, offset, count));

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            Count(await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false));

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        private int Count(int read)
        {
            _left += read;
            if (_left > budget) throw new InvalidDataException("a live message was too large");
            return read;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
