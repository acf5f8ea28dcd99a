using Microsoft.Extensions.Logging;
using Npgsql;

namespace Flipside.Backend.Tests.Support;

/// <summary>
/// A real back end on 127.0.0.1 with a store of its own: a SQLite file in a fresh folder, or a
/// fresh PostgreSQL database made for it (and dropped afterwards).
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly RunningBackend _backend;
    private readonly string _folder;
    private readonly string? _postgresAdmin;
    private readonly string? _postgresDatabase;

    private TestServer(RunningBackend backend, string folder, string? postgresAdmin, string? postgresDatabase, BackendOptions options, LogSink log)
    {
        _backend = backend;
        _folder = folder;
        _postgresAdmin = postgresAdmin;
        _postgresDatabase = postgresDatabase;
        Options = options;
        Log = log;
        Http = new HttpClient { BaseAddress = backend.BaseUrl, Timeout = TimeSpan.FromSeconds(60) };
        Api = new ApiClient(Http);
    }

    /// <summary>The running back end.</summary>
    public RunningBackend Backend => _backend;

    /// <summary>The client, with the server's base address.</summary>
    public HttpClient Http { get; }

    /// <summary>Helpers for the usual calls.</summary>
    public ApiClient Api { get; }

    /// <summary>What the server was started with.</summary>
    public BackendOptions Options { get; }

    /// <summary>Everything the server logged.</summary>
    public LogSink Log { get; }

    /// <summary>The SQLite file, for the sqlite store.</summary>
    public string SqlitePath => Path.Combine(_folder, "backend.db");

    /// <summary>Options fast enough for tests and loose enough not to throttle them.</summary>
    public static BackendOptions TestDefaults(string store) => new()
    {
        PasswordIterations = 10,
        AdFillRate = 1,
        AdLatency = TimeSpan.Zero,
        AdRandomSeed = 7,
        // Pacing has its own tests; here every request may fill.
        AdMinInterval = TimeSpan.Zero,
        AdGrace = TimeSpan.Zero,
        LoginFailuresPerAccount = 1000,
        LoginFailuresPerAddress = 100_000,
        AccountCreationsPerAddress = 1_000_000,
        StatisticUpdatesPerPlayer = 1_000_000,
        // A test class's many players share one server and one address.
        ReadsPerAddress = 1_000_000,
        Titles =
        [
            new TitleConfig("flipside")
            {
                Statistics = new Dictionary<string, StatisticAggregation>
                {
                    ["Default"] = StatisticAggregation.Highest,
                    ["Highest"] = StatisticAggregation.Highest,
                    ["Last"] = StatisticAggregation.Last,
                    ["Sum"] = StatisticAggregation.Sum,
                    ["Min"] = StatisticAggregation.Min,
                },
            },
            new TitleConfig("other"),
        ],
    };

    /// <summary>Starts a server on <paramref name="store"/> with the test defaults changed by <paramref name="configure"/>.</summary>
    public static async Task<TestServer> StartAsync(string store, Func<BackendOptions, BackendOptions>? configure = null)
    {
        var (folder, db, admin, database) = await NewStoreAsync(store);
        var log = new LogSink();
        var options = TestDefaults(store) with { DataDirectory = folder, Database = db, ConfigureLogging = l => l.AddProvider(log) };
        if (configure is not null)
            options = configure(options);
        var backend = await BackendHost.StartAsync(options);
        return new TestServer(backend, folder, admin, database, options, log);
    }

    /// <summary>A second server on the store of <paramref name="first"/>, which keeps owning (and removes) it.</summary>
    public static async Task<TestServer> StartOnSameStoreAsync(TestServer first, Func<BackendOptions, BackendOptions> configure)
    {
        var log = new LogSink();
        var options = configure(first.Options with { ConfigureLogging = l => l.AddProvider(log) });
        var backend = await BackendHost.StartAsync(options);
        return new TestServer(backend, first._folder, null, null, options, log) { _ownsStore = false };
    }

    private bool _ownsStore = true;

    /// <summary>
    /// An empty store: a fresh folder, and for PostgreSQL a fresh database. Returns the folder, the
    /// <see cref="BackendOptions.Database"/> value, and the admin connection and database name to drop it with.
    /// </summary>
    public static async Task<(string Folder, string Db, string? Admin, string? Database)> NewStoreAsync(string store)
    {
        var folder = Path.Combine(Path.GetTempPath(), "flipside-backend-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        if (store != Stores.Postgres)
            return (folder, "backend.db", null, null);

        var admin = Environment.GetEnvironmentVariable(Stores.PostgresVariable)
            ?? throw new InvalidOperationException($"{Stores.PostgresVariable} is not set.");
        var database = "flipside_t_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {database}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        return (folder, new NpgsqlConnectionStringBuilder(admin) { Database = database, MaxPoolSize = 200 }.ConnectionString, admin, database);
    }

    /// <summary>Removes a store made by <see cref="NewStoreAsync"/>.</summary>
    public static async Task DropStoreAsync(string folder, string? admin, string? database)
    {
        if (admin is not null)
        {
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(admin);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {database} WITH (FORCE)", c);
            // An autovacuum worker on the new database belongs to the superuser, and FORCE may
            // not end it: the drop waits for the worker to finish, within a deadline.
            var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(1);
            while (true)
            {
                try
                {
                    await cmd.ExecuteNonQueryAsync();
                    break;
                }
                catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.InsufficientPrivilege && DateTime.UtcNow < deadline)
                {
                    await Task.Delay(100);
                }
            }
        }
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open only leaves litter in the temp folder.
        }
    }

    /// <summary>Stops the server and removes its store.</summary>
    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _backend.DisposeAsync();
        if (_ownsStore)
            await DropStoreAsync(_folder, _postgresAdmin, _postgresDatabase);
    }
}
