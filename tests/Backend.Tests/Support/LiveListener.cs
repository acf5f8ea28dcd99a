using System.Diagnostics;
using System.Net.ServerSentEvents;
using System.Text.Json;
using System.Threading.Channels;

namespace Flipside.Backend.Tests.Support;

/// <summary>A game's live channel, read as the game reads it: every message kept in order for the test to wait on.</summary>
public sealed class LiveListener : IAsyncDisposable
{
    // Generous: the machine is shared; the latency budget is measured by the bench.
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(20);

    private readonly HttpResponseMessage _response;
    private readonly CancellationTokenSource _stop = new();
    private readonly Channel<(string Kind, JsonElement Data)> _seen = Channel.CreateUnbounded<(string, JsonElement)>();
    private readonly Task _reading;
    private bool _disposed;

    private LiveListener(HttpResponseMessage response)
    {
        _response = response;
        _reading = Task.Run(ReadAsync);
    }

    /// <summary>Set when the server ended the stream.</summary>
    public bool Ended { get; private set; }

    /// <summary>Opens the channel of <paramref name="p"/> on <paramref name="http"/>'s server; fails unless it answers 200.</summary>
    public static async Task<LiveListener> OpenAsync(HttpClient http, Player p, bool beats = false)
    {
        var response = await OpenRawAsync(http, p.Ticket, beats);
        if (!response.IsSuccessStatusCode)
            Assert.Fail($"events answered {(int)response.StatusCode}: {await response.Content.ReadAsStringAsync()}");
        Assert.Equal("text/event-stream", response.Content.Headers.ContentType?.MediaType);
        return new LiveListener(response);
    }

    /// <summary>The reply to GET /events with <paramref name="ticket"/>, its body left unread.</summary>
    public static async Task<HttpResponseMessage> OpenRawAsync(HttpClient http, string? ticket, bool beats = false)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/events");
        if (ticket is not null)
            request.Headers.Add("X-Authorization", ticket);
        if (beats)
            request.Headers.Add("X-Live-Beats", "1");
        return await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
    }

    private async Task ReadAsync()
    {
        try
        {
            await using var body = await _response.Content.ReadAsStreamAsync(_stop.Token);
            await foreach (var item in SseParser.Create(body).EnumerateAsync(_stop.Token))
                _seen.Writer.TryWrite((item.EventType, JsonDocument.Parse(item.Data).RootElement.Clone()));
            Ended = true;
        }
        catch (Exception) when (_stop.IsCancellationRequested)
        {
        }
        catch (IOException)
        {
            Ended = true;
        }
        finally
        {
            _seen.Writer.TryComplete();
        }
    }

    /// <summary>The next message of <paramref name="kind"/> that <paramref name="match"/> accepts (others are skipped).</summary>
    public async Task<JsonElement> NextAsync(string kind, Func<JsonElement, bool>? match = null) => (await UntilAsync(kind, match))[^1].Data;

    /// <summary>Every message up to and including the next of <paramref name="kind"/> that <paramref name="match"/> accepts.</summary>
    public async Task<List<(string Kind, JsonElement Data)>> UntilAsync(string kind, Func<JsonElement, bool>? match = null)
    {
        var seen = new List<(string, JsonElement)>();
        using var timeout = new CancellationTokenSource(Deadline);
        var clock = Stopwatch.StartNew();
        try
        {
            while (true)
            {
                var (k, data) = await _seen.Reader.ReadAsync(timeout.Token);
                seen.Add((k, data));
                if (k == kind && (match?.Invoke(data) ?? true))
                    return seen;
            }
        }
        catch (OperationCanceledException)
        {
            throw new Xunit.Sdk.XunitException($"no '{kind}' message within {clock.Elapsed.TotalSeconds:F0} s");
        }
        catch (ChannelClosedException)
        {
            throw new Xunit.Sdk.XunitException($"the stream ended before a '{kind}' message");
        }
    }

    /// <summary>Waits for the server to end the stream.</summary>
    public async Task EndedAsync()
    {
        using var timeout = new CancellationTokenSource(Deadline);
        await _reading.WaitAsync(timeout.Token);
        Assert.True(Ended, "the stream was not ended by the server");
    }

    public async ValueTask DisposeAsync()
    {
        if (_disposed)
            return;
        _disposed = true;
        await _stop.CancelAsync();
        _response.Dispose();
        try
        {
            await _reading;
        }
        catch (OperationCanceledException)
        {
        }
        _stop.Dispose();
    }
}
