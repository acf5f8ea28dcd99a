using System.Net;
using System.Net.Sockets;

namespace Flipside.TestSupport.Net;

/// <summary>
/// A TCP relay on loopback in front of a server that can go silent: stalled, it passes no byte
/// either way yet keeps every connection open, as a peer does that has stopped answering
/// without closing (a machine gone to sleep, a cable pulled). Neither end hears a close.
/// </summary>
public sealed class StallingProxy : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly IPEndPoint _target;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _open = [];
    private readonly Task _accepting;
    private TaskCompletionSource _flowing = NewGate(open: true);

    public StallingProxy(Uri target)
    {
        _target = new IPEndPoint(IPAddress.Parse(target.Host), target.Port);
        _listener.Start();
        BaseUrl = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
        _accepting = Task.Run(AcceptAsync);
    }

    /// <summary>Where to connect to reach the server through the relay.</summary>
    public Uri BaseUrl { get; }

    /// <summary>From now on nothing passes, on old connections or new ones, until <see cref="Resume"/>.</summary>
    public void Stall()
    {
        lock (_open)
            if (_flowing.Task.IsCompleted) _flowing = NewGate(open: false);
    }

    /// <summary>Bytes pass again.</summary>
    public void Resume()
    {
        lock (_open)
            _flowing.TrySetResult();
    }

    private static TaskCompletionSource NewGate(bool open)
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (open) gate.SetResult();
        return gate;
    }

    private Task Flowing()
    {
        lock (_open)
            return _flowing.Task;
    }

    private async Task AcceptAsync()
    {
        var ct = _stop.Token;
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync(ct);
                var server = new TcpClient();
                lock (_open)
                {
                    _open.Add(client);
                    _open.Add(server);
                }
                _ = Task.Run(() => RelayAsync(client, server, ct), ct);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // Stopped.
        }
    }

    private async Task RelayAsync(TcpClient client, TcpClient server, CancellationToken ct)
    {
        try
        {
            await Flowing().WaitAsync(ct);
            await server.ConnectAsync(_target, ct);
            var up = PumpAsync(client.GetStream(), server, ct);
            var down = PumpAsync(server.GetStream(), client, ct);
            await Task.WhenAll(up, down);
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException or IOException)
        {
            // One end went, or the relay stopped.
        }
        finally
        {
            client.Dispose();
            server.Dispose();
        }
    }

    // Copies one way, holding what it read while stalled; passes an end on as an end.
    private async Task PumpAsync(NetworkStream from, TcpClient to, CancellationToken ct)
    {
        var buffer = new byte[16 * 1024];
        while (true)
        {
            await Flowing().WaitAsync(ct);
            int read = await from.ReadAsync(buffer, ct);
            await Flowing().WaitAsync(ct);
            if (read == 0)
            {
                to.Client.Shutdown(SocketShutdown.Send);
                return;
            }
            await to.GetStream().WriteAsync(buffer.AsMemory(0, read), ct);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        _listener.Stop();
        await _accepting;
        lock (_open)
        {
            foreach (var c in _open) c.Dispose();
            _open.Clear();
        }
        _stop.Dispose();
    }
}
