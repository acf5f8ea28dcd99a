using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Flipside.Backend;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Flipside.Bench.Backend;

/// <summary>
/// Requests per second and latency of the back end over loopback, beside a bare endpoint
/// that returns a constant from the same kind of host in the same process, as ratios:
/// score posts, the top 100 and a page deep in a big board, and the friends board.
/// <c>--backend-run [--db "Host=…"] [--players N[,N…]] [--seconds S] [--clients C] [--rounds R] [--only TEXT[|TEXT…]]</c>
/// (<c>--only</c> keeps the request kinds whose name holds one of the TEXTs, beside the bare endpoint;
/// several board sizes run one after the other, each on a store of its own); SQLite in a
/// temporary folder unless a PostgreSQL connection string is given (a database is made for
/// the run and dropped after it).
/// </summary>
public static class BackendRun
{
    private const string BoardJson = "GetLeaderboard top 50";
    private const string ScorePost = "UpdatePlayerStatistics (a new best each time)";
    private const string Purchase = "PurchaseItem (a potion)";
    private const string BoardPage = "web board page (GET /, 50 rows)";
    // Past the ten first pages, which the server keeps made between changes: made on every request.
    private const int MadePage = 11;
    private const string BoardPageMade = "web board page 11 (50 rows, made on every request)";

    public static int Run(string[] args)
    {
        // Without --db this stays null, which selects SQLite all the way through RunAsync.
        string? pg = Option(args, "--db");
        // ToArray parses the whole list here, so a malformed size throws before any store is made.
        var sizes = (Option(args, "--players") ?? "100000").Split(',').Select(n => int.Parse(n, CultureInfo.InvariantCulture)).ToArray();
        double seconds = double.Parse(Option(args, "--seconds") ?? "5", CultureInfo.InvariantCulture);
        int clients = int.Parse(Option(args, "--clients") ?? "16", CultureInfo.InvariantCulture);
        int rounds = int.Parse(Option(args, "--rounds") ?? "3", CultureInfo.InvariantCulture);
        string? only = Option(args, "--only");
        // Sizes run strictly in turn, each one removing its store before the next begins. That
        // lets the PostgreSQL database name, built from the process id alone, be used again.
        foreach (var players in sizes)
            RunAsync(pg, players, TimeSpan.FromSeconds(seconds), clients, rounds, only?.Split('|')).GetAwaiter().GetResult();
        return 0;
    }

    private static string? Option(string[] args, string name)
    {
        // Takes the first occurrence of the name. A name that comes last, with no value after it,
        // counts as absent, so the caller's default applies.
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static async Task RunAsync(string? pg, int players, TimeSpan duration, int clients, int roundsWanted, string[]? only)
    {
        var folder = Directory.CreateTempSubdirectory("flipside-bench-").FullName;
        string? pgDatabase = null;
        string database;
        if (pg is null) database = Path.Combine(folder, "bench.db");
        else
        {
            pgDatabase = "flipside_bench_" + Environment.ProcessId;
            await using (var admin = new NpgsqlConnection(pg))
            {
                await admin.OpenAsync();
                await using var create = new NpgsqlCommand($"CREATE DATABASE {pgDatabase}", admin);
                await create.ExecuteNonQueryAsync();
            }
            database = new NpgsqlConnectionStringBuilder(pg) { Database = pgDatabase }.ConnectionString;
        }
        string store = pg is null ? "SQLite" : "PostgreSQL";
        try
        {
            // Imports on: each bench player brings the diamonds its purchases spend.
            var options = BenchOptions.Relaxed(folder) with { Database = database, AllowImports = true };
            // Once to make the schema and the title, then the board straight into the store.
            await (await BackendHost.StartAsync(options)).DisposeAsync();
            var seedClock = System.Diagnostics.Stopwatch.StartNew();
            BoardSeeder.Seed(database, "flipside", players);
            Console.WriteLine($"{store}: seeded {players} players in {seedClock.Elapsed.TotalSeconds:F1} s");

            var loadClock = System.Diagnostics.Stopwatch.StartNew();
            await using var backend = await BackendHost.StartAsync(options);
            Console.WriteLine($"{store}: the server started, its boards read from the store, in {loadClock.Elapsed.TotalSeconds:F1} s");
            if (pg is not null)
                await PropagationAsync(options, backend.BaseUrl, http: null);
            await using var bare = await BareHost.StartAsync();
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(10) });

            var tickets = new string[clients];
            for (int i = 0; i < clients; i++)
            {
                tickets[i] = await PlayerAsync(http, backend.BaseUrl, $"bench{i}");
                if (!await Post(http, backend.BaseUrl, "Client/ImportProgress", tickets[i], new { Diamonds = int.MaxValue }))
                    throw new InvalidOperationException("the bench player's diamonds were not taken");
            }

            // Nine tenths of the way down the board.
            int deep = players / 10 * 9;
            var bareUrl = new Uri(bare.BaseUrl, "bare");
            var next = new int[clients];
            var cases = new (string Name, Func<int, Task<bool>> Request)[]
            {
                ("bare endpoint (constant)", async _ =>
                {
                    using var r = await http.GetAsync(bareUrl);
                    await r.Content.ReadAsByteArrayAsync();
                    return r.IsSuccessStatusCode;
                }),
                ("GetLeaderboard top 10", c => Post(http, backend.BaseUrl, "Client/GetLeaderboard", tickets[c], new { StatisticName = "Default", MaxResultsCount = 10, StartPosition = 0 })),
                (BoardJson, c => Post(http, backend.BaseUrl, "Client/GetLeaderboard", tickets[c], new { StatisticName = "Default", MaxResultsCount = 50, StartPosition = 0 })),
                (BoardPage, async _ =>
                {
                    using var r = await http.GetAsync(backend.BaseUrl);
                    await r.Content.ReadAsByteArrayAsync();
                    return r.IsSuccessStatusCode;
                }),
                (BoardPageMade, async _ =>
                {
                    using var r = await http.GetAsync(new Uri(backend.BaseUrl, $"?page={MadePage}"));
                    await r.Content.ReadAsByteArrayAsync();
                    return r.IsSuccessStatusCode;
                }),
                ("GetLeaderboard top 100", c => Post(http, backend.BaseUrl, "Client/GetLeaderboard", tickets[c], new { StatisticName = "Default", MaxResultsCount = 100, StartPosition = 0 })),
                ($"GetLeaderboard 100 from position {deep}", c => Post(http, backend.BaseUrl, "Client/GetLeaderboard", tickets[c], new { StatisticName = "Default", MaxResultsCount = 100, StartPosition = deep })),
                ("GetFriendLeaderboard", c => Post(http, backend.BaseUrl, "Client/GetFriendLeaderboard", tickets[c], new { StatisticName = "Default", MaxResultsCount = 100, StartPosition = 0, IncludeFacebookFriends = true })),
                (ScorePost, c => Post(http, backend.BaseUrl, "Client/UpdatePlayerStatistics", tickets[c], new { Statistics = new[] { new { StatisticName = "Default", Value = ++next[c] } } })),
                // As the game buys: its own purchase id, the price off and the potion on in one transaction.
                (Purchase, c => Post(http, backend.BaseUrl, "Client/PurchaseItem", tickets[c], new { ItemId = Flipside.Contracts.ShopItemIds.Potion, PurchaseId = Guid.NewGuid().ToString("N") })),
            };
            // The bare endpoint always runs: every ratio is taken against it.
            if (only is not null)
                cases = cases.Where((c, i) => i == 0 || only.Any(o => c.Name.Contains(o, StringComparison.OrdinalIgnoreCase))).ToArray();
            // Rounds of every case in turn, so a change in the machine's load falls on all of
            // them; each ratio is taken within its round, and the median round is reported.
            var rounds = new List<LoadResult[]>();
            for (int round = 0; round < roundsWanted; round++)
            {
                var results = new LoadResult[cases.Length];
                for (int i = 0; i < cases.Length; i++) results[i] = await LoadDriver.RunAsync(cases[i].Name, clients, duration, cases[i].Request);
                rounds.Add(results);
                Console.WriteLine($"round {round + 1}: " + string.Join(", ", results.Select(r => string.Create(CultureInfo.InvariantCulture, $"{r.Name} {r.PerSecond:F0}/s"))));
            }

            Console.WriteLine();
            Console.WriteLine($"Back end over loopback, {store}, {players:N0}-player board, {clients} concurrent clients, {roundsWanted} rounds of {duration.TotalSeconds:0} s per request kind (medians)");
            Console.WriteLine("| request | requests/s | ratio to bare | p50 ms | p99 ms | failures |");
            Console.WriteLine("| --- | ---: | ---: | ---: | ---: | ---: |");
            for (int i = 0; i < cases.Length; i++)
            {
                double Median(Func<LoadResult[], double> f) => rounds.Select(f).OrderBy(x => x).ElementAt(rounds.Count / 2);
                int k = i;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {cases[i].Name} | {Median(r => r[k].PerSecond):N0} | {Median(r => r[k].PerSecond / r[0].PerSecond):0.00} | {Median(r => r[k].P50Ms):0.00} | {Median(r => r[k].P99Ms):0.00} | {rounds.Sum(r => r[k].Failures)} |"));
            }
            // A purchase against a score post, the other write a player makes, within each round.
            int post = Array.FindIndex(cases, c => c.Name == ScorePost), buy = Array.FindIndex(cases, c => c.Name == Purchase);
            if (post >= 0 && buy >= 0)
            {
                double p50 = rounds.Select(r => r[buy].P50Ms / r[post].P50Ms).OrderBy(x => x).ElementAt(rounds.Count / 2);
                double p99 = rounds.Select(r => r[buy].P99Ms / r[post].P99Ms).OrderBy(x => x).ElementAt(rounds.Count / 2);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Purchase} / {ScorePost} latency: p50 {p50:0.00}, p99 {p99:0.00} (budget at most 2.00: {(p50 <= 2 && p99 <= 2 ? "met" : "NOT met")})"));
            }
            // The web board against the JSON of the same 50 rows, within each round.
            int json = Array.FindIndex(cases, c => c.Name == BoardJson);
            foreach (var name in new[] { BoardPage, BoardPageMade })
            {
                int page = Array.FindIndex(cases, c => c.Name == name);
                if (json < 0 || page < 0)
                    continue;
                double ratio = rounds.Select(r => r[page].PerSecond / r[json].PerSecond).OrderBy(x => x).ElementAt(rounds.Count / 2);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} / GetLeaderboard top 50: {ratio:0.00} (budget at least 0.70: {(ratio >= 0.7 ? "met" : "NOT met")})"));
            }
        }
        finally
        {
            if (pgDatabase is not null)
            {
                NpgsqlConnection.ClearAllPools();
                await using var admin = new NpgsqlConnection(pg);
                await admin.OpenAsync();
                await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {pgDatabase} WITH (FORCE)", admin);
                await drop.ExecuteNonQueryAsync();
            }
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// PlayerAsync asks for these at login; user_friends goes with the friends board case, which
    /// sets IncludeFacebookFriends.
    /// </summary>
    private static readonly string[] Permissions = ["public_profile", "user_friends"];

    /// <summary>
    /// How long a post on one server takes to show on a second server of the same PostgreSQL
    /// database: a post on the first, then reads on the second until it shows there.
    /// </summary>
    private static async Task PropagationAsync(BackendOptions options, Uri first, HttpClient? http)
    {
        // Runs beside the first server on the same options and is disposed on return, before the
        // load cases begin.
        await using var second = await BackendHost.StartAsync(options);
        // The using covers a client passed in as well, so a caller that passes one gives up
        // ownership of it.
        using var client = http ?? new HttpClient();
        var poster = await PlayerAsync(client, first, "poster");
        var reader = await PlayerAsync(client, second.BaseUrl, "reader");
        var times = new List<double>();
        for (int i = 1; i <= 50; i++)
        {
            // Runs from int.MaxValue - 99 up to int.MaxValue - 50. Seeded values stay below
            // 100,003, so each post takes first place and a one-row read is enough to see it.
            int value = int.MaxValue - 100 + i;
            if (!await Post(client, first, "Client/UpdatePlayerStatistics", poster, new { Statistics = new[] { new { StatisticName = "Default", Value = value } } }))
                throw new InvalidOperationException("post failed");
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // Reads follow each other without a pause, so a time includes at least one full read
            // and is no finer than a read's duration. An empty board gives null, which never
            // equals the value, so the loop goes on.
            while (await TopValueAsync(client, second.BaseUrl, reader) != value)
            {
                if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("the post never showed on the second server");
            }
            times.Add(clock.Elapsed.TotalMilliseconds);
        }
        // Sorting puts the upper median of the 50 times at index 25 and the maximum last.
        times.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"PostgreSQL: a post on one server shows on a second one after median {times[times.Count / 2]:F2} ms, max {times[^1]:F2} ms (50 posts; timed from the post's reply)"));
    }

    private static async Task<int?> TopValueAsync(HttpClient http, Uri server, string ticket)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server, "Client/GetLeaderboard")) { Content = JsonContent.Create(new { StatisticName = "Default", MaxResultsCount = 1 }) };
        request.Headers.Add("X-Authorization", ticket);
        using var r = await http.SendAsync(request);
        // An error status throws here, so a failing server ends the run instead of looking like a
        // post that has not arrived.
        var rows = (await r.EnsureSuccessStatusCode().Content.ReadFromJsonAsync<JsonElement>()).GetProperty("data").GetProperty("Leaderboard");
        return rows.GetArrayLength() == 0 ? null : rows[0].GetProperty("StatValue").GetInt32();
    }

    internal static async Task<string> PlayerAsync(HttpClient http, Uri server, string stem)
    {
        string name = stem + "-" + Guid.NewGuid().ToString("N")[..8];
        (await http.PostAsJsonAsync(new Uri(server, "identity/accounts"), new { name, password = "bench-pass" })).EnsureSuccessStatusCode();
        var login = await http.PostAsJsonAsync(new Uri(server, "identity/login"), new { name, password = "bench-pass", permissions = Permissions });
        string token = (await login.EnsureSuccessStatusCode().Content.ReadFromJsonAsync<JsonElement>()).GetProperty("accessToken").GetString()!;
        var game = await http.PostAsJsonAsync(new Uri(server, "Client/LoginWithFacebook"), new { TitleId = "flipside", AccessToken = token, CreateAccount = true });
        return (await game.EnsureSuccessStatusCode().Content.ReadFromJsonAsync<JsonElement>()).GetProperty("data").GetProperty("SessionTicket").GetString()!;
    }

    internal static async Task<bool> Post(HttpClient http, Uri server, string path, string ticket, object body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server, path)) { Content = JsonContent.Create(body) };
        request.Headers.Add("X-Authorization", ticket);
        using var r = await http.SendAsync(request);
        await r.Content.ReadAsByteArrayAsync();
        return r.StatusCode == HttpStatusCode.OK;
    }

    /// <summary>A host of the same kind as the back end's with one route that returns a constant.</summary>
    private sealed class BareHost : IAsyncDisposable
    {
        private readonly WebApplication _app;

        /// <summary>
        /// Private because the address is known only once the server listens; StartAsync does both
        /// in order.
        /// </summary>
        private BareHost(WebApplication app, Uri baseUrl)
        {
            _app = app;
            BaseUrl = baseUrl;
        }

        public Uri BaseUrl { get; }

        public static async Task<BareHost> StartAsync()
        {
            var builder = WebApplication.CreateSlimBuilder();
            // Port 0 lets the system pick a free port, so this host cannot collide with the back
            // end.
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            // Keeps log output from costing time in the baseline and from mixing with the printed
            // table.
            builder.Logging.ClearProviders();
            var app = builder.Build();
            app.MapGet("/bare", () => "ok");
            await app.StartAsync();
            // Must follow StartAsync: until the server is listening, the port in this list is not
            // the real one.
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            // Leaves exactly one trailing slash, so relative paths resolve beneath it.
            return new BareHost(app, new Uri(address.TrimEnd('/') + "/"));
        }

        public async ValueTask DisposeAsync() => await _app.DisposeAsync();
    }
}
