using System.Net;
using Flipside.Backend;
using Flipside.Engine.Logging;
using Flipside.Verifier;
using Microsoft.Extensions.Logging;

namespace Flipside.Desktop;

/// <summary>
/// Where the game's clients find the back end: a shared server named by --backend, or the
/// embedded one started in this process on 127.0.0.1 with its SQLite file in the data
/// folder. The embedded one starts in the background so the window opens at once; calls made
/// before it listens wait for it.
/// </summary>
public sealed class BackendConnection : IAsyncDisposable
{
    private readonly Task<RunningBackend>? _embedded;
    private readonly Task<VerifierService?>? _verifier;

    private BackendConnection(Task<Uri> server, Task<RunningBackend>? embedded, Task<VerifierService?>? verifier = null)
    {
        Server = server;
        _embedded = embedded;
        _verifier = verifier;
        Http = new HttpClient(new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(5),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AutomaticDecompression = DecompressionMethods.None,
        })
        {
            // Each call has its own time-out; this only stops a stuck one for good.
            Timeout = TimeSpan.FromMinutes(1),
        };
    }

    /// <summary>The server's address, once known.</summary>
    public Task<Uri> Server { get; }

    public HttpClient Http { get; }

    public bool IsEmbedded => _embedded is not null;

    /// <summary>
    /// The shared server, or the embedded one started once <paramref name="startAfter"/> is
    /// done (the window's first frame: the server is not needed before it, and its start-up
    /// would compete with the game's).
    /// </summary>
    public static BackendConnection Open(Uri? shared, string dataFolder, Log log, Task? startAfter = null)
    {
        if (shared is not null)
        {
            log.Info($"Back end: the shared server at {shared}");
            return new BackendConnection(Task.FromResult(shared), null);
        }
        var embedded = (startAfter ?? Task.CompletedTask).ContinueWith(_ => BackendHost.StartAsync(new BackendOptions
        {
            DataDirectory = dataFolder,
            ConfigureLogging = logging => logging.AddProvider(new BackendLogBridge(log)),
        }), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default).Unwrap();
        var server = embedded.ContinueWith(t =>
        {
            // The game ended before it was needed.
            if (t.IsCanceled) throw new OperationCanceledException("the embedded back end was not started");
            if (t.IsFaulted)
            {
                var e = t.Exception!.GetBaseException();
                log.Error($"Back end: the embedded server did not start: {e.GetType().Name}: {e.Message}");
                throw e;
            }
            log.Info($"Back end: embedded at {t.Result.BaseUrl}, data in {Path.Combine(dataFolder, BackendOptions.DefaultDatabaseFile)}");
            return t.Result.BaseUrl;
        }, TaskScheduler.Default);
        // The embedded back end's replays are verified here too, by one verifier on its file.
        var verifier = server.ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully) return null;
            var backend = embedded.Result;
            var service = new VerifierService(Path.Combine(dataFolder, BackendOptions.DefaultDatabaseFile), log.Info)
            {
                Stored = job => backend.VerdictStoredAsync(job.TitleId, job.Statistic, job.PlayerId),
            };
            service.Start(1);
            return service;
        }, TaskScheduler.Default);
        return new BackendConnection(server, embedded, verifier);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        if (_verifier is not null && await _verifier.ConfigureAwait(false) is { } v) await v.DisposeAsync().ConfigureAwait(false);
        if (_embedded is null) return;
        try
        {
            // Waiting for the address also waits for its log line.
            await Server.ConfigureAwait(false);
            await (await _embedded.ConfigureAwait(false)).DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception)
        {
            // It never started; that was logged.
        }
    }
}
