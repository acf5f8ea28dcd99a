using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Flipside.Backend;
using Flipside.Engine.Logging;
using Flipside.Game.Platform;
using Flipside.Verifier;
using Microsoft.Extensions.Logging;

namespace Flipside.Desktop;

/// <summary>
/// Where the game's clients find the back end: a shared server, or the embedded one started in
/// this process with its SQLite file in the data folder, on 127.0.0.1 for this computer alone
/// or on every address when hosting for friends. The embedded one starts in the background so
/// the window opens at once; calls made before it listens wait for it. The player may switch
/// at any time: the clients follow <see cref="Server"/>.
/// </summary>
public sealed class BackendConnection : IAsyncDisposable, IServerHost
{
    private readonly string _dataFolder;
    private readonly Log _log;
    private readonly List<Task> _stopping = new();
    private volatile Task<RunningBackend>? _embedded;
    private volatile Uri? _friendsAddress;
    // One verifier on this computer's store, started with the first embedded server that comes up.
    private Task<VerifierService?>? _verifier;

    private BackendConnection(string dataFolder, Log log)
    {
        _dataFolder = dataFolder;
        _log = log;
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

    /// <summary>The server's address, once known; a new task after each switch.</summary>
    public Task<Uri> Server { get; private set; } = null!;

    public HttpClient Http { get; }

    public bool IsEmbedded => _embedded is not null;

    public ServerChoice Current { get; private set; } = ServerChoice.ThisComputer;

    public Uri? FriendsAddress => _friendsAddress;

    /// <summary>While hosting, the other computers that called in the last two minutes.</summary>
    public int FriendsPlaying =>
        Current.Kind == ServerKind.Hosting && _embedded is { IsCompletedSuccessfully: true } e ? e.Result.RemoteCallers(TimeSpan.FromMinutes(2)) : 0;

    /// <summary>Told of each switch: the new server, and whether it keeps the same accounts.</summary>
    public Action<Task<Uri>, bool>? Switched { get; set; }

    /// <summary>
    /// Starts using <paramref name="choice"/>; an embedded server starts once
    /// <paramref name="startAfter"/> is done (the window's first frame: the server is not
    /// needed before it, and its start-up would compete with the game's).
    /// </summary>
    public static BackendConnection Open(ServerChoice choice, string dataFolder, Log log, Task? startAfter = null)
    {
        var c = new BackendConnection(dataFolder, log);
        c.Start(choice, startAfter ?? Task.CompletedTask);
        return c;
    }

    /// <summary>The player's switch in Settings. Main thread only.</summary>
    public void Use(ServerChoice choice)
    {
        if (choice == Current) return;
        bool sameAccounts = Current.IsEmbedded && choice.IsEmbedded;
        Task after = Task.CompletedTask;
        if (_embedded is { } old)
        {
            _embedded = null;
            // A moment for the calls already sent there (the old login's revocation) to land.
            after = Task.Delay(TimeSpan.FromSeconds(1)).ContinueWith(_ => StopAsync(old), TaskScheduler.Default).Unwrap();
            lock (_stopping) _stopping.Add(after);
        }
        Start(choice, after);
        Switched?.Invoke(Server, sameAccounts);
    }

    private void Start(ServerChoice choice, Task after)
    {
        Current = choice;
        _friendsAddress = null;
        if (choice.Kind == ServerKind.Shared)
        {
            _log.Info($"Server: shared at {choice.Address}");
            _log.Info($"Back end: the shared server at {choice.Address}");
            Server = Task.FromResult(choice.Address!);
            return;
        }
        bool hosting = choice.Kind == ServerKind.Hosting;
        if (!hosting) _log.Info("Server: this computer");
        var embedded = after.ContinueWith(_ => BackendHost.StartAsync(new BackendOptions
        {
            DataDirectory = _dataFolder,
            // Friends reach it on every address of this computer; otherwise only this computer does.
            Urls = hosting ? $"http://0.0.0.0:{choice.Port}" : "http://127.0.0.1:0",
            ConfigureLogging = logging => logging.AddProvider(new BackendLogBridge(_log)),
            // This computer's own server, and one shared among friends, may take the progress
            // already on this computer and the hidden grant.
            AllowImports = true,
            AllowGrants = true,
        }), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default).Unwrap();
        _embedded = embedded;
        var server = embedded.ContinueWith(t =>
        {
            // The game ended before it was needed.
            if (t.IsCanceled) throw new OperationCanceledException("the embedded back end was not started");
            if (t.IsFaulted)
            {
                var e = t.Exception!.GetBaseException();
                _log.Error($"Back end: the embedded server did not start: {e.GetType().Name}: {e.Message}");
                throw e;
            }
            var listening = t.Result.BaseUrl;
            _log.Info($"Back end: embedded at {listening}, data in {Path.Combine(_dataFolder, BackendOptions.DefaultDatabaseFile)}");
            if (!hosting) return listening;
            // This game calls it on loopback; friends on this computer's address in the network.
            var friends = new UriBuilder(listening) { Host = LocalAddress() }.Uri;
            _friendsAddress = friends;
            _log.Info($"Server: hosting for friends at {friends}");
            return new UriBuilder(listening) { Host = IPAddress.Loopback.ToString() }.Uri;
        }, TaskScheduler.Default);
        Server = server;
        // The embedded back end's replays are verified here too, by one verifier on its file, at
        // low priority so a game that hosts for friends keeps its frames.
        _verifier = StartVerifierAsync(_verifier, server);
    }

    /// <summary>The verifier already running, else one started once <paramref name="server"/> is up; null while no embedded server has come up.</summary>
    internal Task<VerifierService?>? Verifier => _verifier;

    // A start that failed leaves no verifier, so the next start that comes up makes one.
    private async Task<VerifierService?> StartVerifierAsync(Task<VerifierService?>? earlier, Task<Uri> server)
    {
        if (earlier is not null && await earlier.ConfigureAwait(false) is { } running) return running;
        await ((Task)server).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        if (!server.IsCompletedSuccessfully) return null;
        var service = new VerifierService(Path.Combine(_dataFolder, BackendOptions.DefaultDatabaseFile), _log.Info)
        {
            LowPriority = true,
            // Told to whichever embedded server runs now: a switch may have replaced the first.
            Stored = job => _embedded is { IsCompletedSuccessfully: true } current
                ? current.Result.VerdictStoredAsync(job.TitleId, job.Statistic, job.PlayerId)
                : Task.CompletedTask,
        };
        service.Start(1);
        return service;
    }

    /// <summary>This computer's address on its network: the first IPv4 address of an interface that is up, else its name.</summary>
    internal static string LocalAddress()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                foreach (var a in nic.GetIPProperties().UnicastAddresses)
                    if (a.Address.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a.Address)) return a.Address.ToString();
            }
        }
        catch (NetworkInformationException)
        {
            // No interface list here: the name is the next best thing.
        }
        return Dns.GetHostName();
    }

    private static async Task StopAsync(Task<RunningBackend> embedded)
    {
        try
        {
            await (await embedded.ConfigureAwait(false)).DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception)
        {
            // It never started; that was logged.
        }
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        if (_verifier is not null && await _verifier.ConfigureAwait(false) is { } v) await v.DisposeAsync().ConfigureAwait(false);
        Task[] stopping;
        lock (_stopping) stopping = _stopping.ToArray();
        await Task.WhenAll(stopping).ConfigureAwait(false);
        if (_embedded is null) return;
        try
        {
            // Waiting for the address also waits for its log line.
            await Server.ConfigureAwait(false);
        }
        catch (Exception)
        {
            // It never started; that was logged.
        }
        await StopAsync(_embedded).ConfigureAwait(false);
    }
}
