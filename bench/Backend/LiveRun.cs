/*
 * Measures what open event streams cost a server in memory, then how long a share takes to reach a
 * friend's stream on a second server. Run has two roles: normally it runs StreamsAsync and then,
 * given a PostgreSQL connection string, LatencyAsync; StreamsAsync starts the same program again
 * with --clients-of, and that process goes to ClientsAsync instead. The two processes coordinate
 * through a ticket file and the child's standard streams: the child prints "ready" once its
 * streams are open, and the parent closes the child's input once it has measured. The servers
 * themselves run inside the bench process, so memory and clock readings are taken there.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Net.ServerSentEvents;
using System.Text.Json;
using Flipside.Backend;
using Npgsql;

namespace Flipside.Bench.Backend;

/// <summary>
/// The live channel: one server holding many event streams (memory per stream), and the time
/// from a post on one server to its news on a friend's stream on another server over one
/// PostgreSQL (p50, p99). <c>--live [--streams N] [--posts P]</c>; the second part needs
/// FLIPSIDE_TEST_PG (a database is made in it and dropped).
/// </summary>
public static class LiveRun
{
    private static readonly string[] Permissions = ["public_profile", "user_friends"];

    public static int Run(string[] args)
    {
        // Checked first, so the child process never starts a measurement of its own. In this role
        // --tickets and --streams have no defaults and must both be present.
        if (Option(args, "--clients-of") is { } server)
            return ClientsAsync(new Uri(server), File.ReadAllLines(Option(args, "--tickets")!), int.Parse(Option(args, "--streams")!, CultureInfo.InvariantCulture)).GetAwaiter().GetResult();
        int streams = int.Parse(Option(args, "--streams") ?? "10000", CultureInfo.InvariantCulture);
        int posts = int.Parse(Option(args, "--posts") ?? "200", CultureInfo.InvariantCulture);
        StreamsAsync(streams).GetAwaiter().GetResult();
        // An unset variable and an empty one both skip the latency part.
        if (Environment.GetEnvironmentVariable("FLIPSIDE_TEST_PG") is { Length: > 0 } pg)
            LatencyAsync(pg, posts).GetAwaiter().GetResult();
        else
            Console.WriteLine("FLIPSIDE_TEST_PG is not set: the latency between two servers is not measured");
        return 0;
    }

    private static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        // The value is whatever argument follows the name. A name that comes last counts as
        // absent, so a trailing "--streams" falls back to 10000.
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    // Streams are opened by 100 accounts, so each account's limit is raised to its share. The
    // clients run in a process of their own, so the server's figures are its own and the two
    // ends of 10,000 sockets do not share one process's open-file limit.
    private static async Task StreamsAsync(int count)
    {
        var folder = Directory.CreateTempSubdirectory("flipside-bench-").FullName;
        const int accounts = 100;
        // The + 1 covers a count that does not divide evenly: 10,050 streams over 100 accounts
        // allow 101 each, and the first 50 accounts do hold 101.
        var options = BenchOptions.Relaxed(folder) with { MaxLiveStreams = count + 10, MaxLiveStreamsPerAccount = count / accounts + 1 };
        await using var backend = await BackendHost.StartAsync(options);
        using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(5) };
        var tickets = new List<string>();
        for (int i = 0; i < accounts; i++)
            tickets.Add((await PlayerAsync(http, backend.BaseUrl, "s" + i)).Ticket);
        // One ticket a line; the child picks them by line index.
        var ticketFile = Path.Combine(folder, "tickets.txt");
        await File.WriteAllLinesAsync(ticketFile, tickets);

        // The baseline is taken after the server has started and the accounts have logged in, so
        // those costs are not charged to the streams.
        Settle();
        long before = Environment.WorkingSet, managedBefore = GC.GetTotalMemory(forceFullCollection: true);
        var start = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // When the bench runs through the dotnet host, the process path is that host's, and it
        // needs the assembly's path ahead of the bench's own arguments.
        if (!Path.GetFileNameWithoutExtension(Environment.ProcessPath!).Equals("Flipside.Bench", StringComparison.Ordinal))
            start.ArgumentList.Add(typeof(LiveRun).Assembly.Location);
        foreach (var a in new[] { "--live", "--clients-of", backend.BaseUrl.AbsoluteUri, "--tickets", ticketFile, "--streams", count.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var clients = Process.Start(start)!;
        // Blocks until the child prints its first line; a child that exits without printing gives
        // null, which fails the check below. The elapsed time therefore includes the child's own
        // start-up.
        var ready = await clients.StandardOutput.ReadLineAsync();
        var opened = clock.Elapsed;
        if (ready != "ready")
            throw new InvalidOperationException("the clients did not open their streams: " + ready);
        // The figures below divide by count, so they only hold if the server has exactly that many
        // streams open.
        if (backend.LiveStreams != count)
            throw new InvalidOperationException($"the server holds {backend.LiveStreams} streams, not {count}");
        Settle();
        long after = Environment.WorkingSet, managedAfter = GC.GetTotalMemory(forceFullCollection: true);
        Console.WriteLine($"Live streams held by one server (SQLite), the clients in another process: {count:N0} opened in {opened.TotalSeconds:F1} s");
        Console.WriteLine("| streams | server working set per stream | server managed heap per stream |");
        Console.WriteLine("| ---: | ---: | ---: |");
        // Growth in bytes over streams, then over 1024: a rise of 204,800,000 bytes for 10,000
        // streams prints 20.0 KiB.
        Console.WriteLine($"| {count:N0} | {(after - before) / (double)count / 1024:F1} KiB | {(managedAfter - managedBefore) / (double)count / 1024:F1} KiB |");
        // End of input is the child's signal to dispose its responses and exit.
        clients.StandardInput.Close();
        await clients.WaitForExitAsync();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    // The other process: opens the streams, says so, and holds them until its input closes.
    private static async Task<int> ClientsAsync(Uri server, string[] tickets, int count)
    {
        // Each open stream occupies a connection, so a cap below count would leave the later
        // requests waiting for a free one.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = count + 10 }) { Timeout = TimeSpan.FromMinutes(5) };
        var open = new List<HttpResponseMessage>(count);
        // Opens at most 200 at a time, each batch finishing before the next starts: 450 streams go
        // as 200, 200 and 50. Tickets are dealt in turn, so with 100 of them stream 250 uses
        // ticket 50.
        for (int i = 0; i < count; i += 200)
            open.AddRange(await Task.WhenAll(Enumerable.Range(i, Math.Min(200, count - i)).Select(k => OpenAsync(http, server, tickets[k % tickets.Length]))));
        // The parent compares its first line with this exact word, so nothing may be written to
        // standard output before it.
        Console.WriteLine("ready");
        await Console.In.ReadToEndAsync();
        foreach (var r in open)
            r.Dispose();
        return 0;
    }

    private static void Settle()
    {
        // The second collection frees objects that the first one only queued for finalization.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    private static async Task<HttpResponseMessage> OpenAsync(HttpClient http, Uri server, string ticket)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server, "events"));
        request.Headers.Add("X-Authorization", ticket);
        // Returns as soon as the headers arrive; the default would wait for the end of a body that
        // stays open. The caller owns the response, and disposing it closes the stream.
        var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        if (!response.IsSuccessStatusCode)
            throw new InvalidOperationException($"events answered {(int)response.StatusCode}");
        return response;
    }

    private static async Task LatencyAsync(string admin, int posts)
    {
        // A database name cannot be an SQL parameter, so it is built from characters that need no
        // quoting: lower-case letters, underscores and 32 hex digits.
        var database = "flipside_bench_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {database}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        // The database exists from here on, so everything that can fail after this point sits
        // inside the try and the drop still runs.
        try
        {
            var db = new NpgsqlConnectionStringBuilder(admin) { Database = database }.ConnectionString;
            var folder = Directory.CreateTempSubdirectory("flipside-bench-").FullName;
            // Both servers use the one database but listen on their own addresses; ann talks to
            // the first and bob to the second.
            await using var here = await BackendHost.StartAsync(BenchOptions.Relaxed(folder) with { Database = db });
            await using var there = await BackendHost.StartAsync(BenchOptions.Relaxed(folder) with { Database = db });
            using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(5) };
            var ann = await PlayerAsync(http, here.BaseUrl, "ann");
            var bob = await PlayerAsync(http, there.BaseUrl, "bob");
            await Send(http, HttpMethod.Post, new Uri(here.BaseUrl, $"identity/friends/{bob.UserId}"), bearer: ann.Token);
            await Send(http, HttpMethod.Post, new Uri(there.BaseUrl, $"identity/friends/{ann.UserId}"), bearer: bob.Token);

            // Bob's game on the other server reads its stream as the game does.
            using var stream = await OpenAsync(http, there.BaseUrl, bob.Ticket);
            // Unbounded, so TryWrite does not drop an arrival. An event can come in before the
            // post's reply has told the loop its id, and it waits here until then.
            var seen = System.Threading.Channels.Channel.CreateUnbounded<(string Id, long At)>();
            _ = Task.Run(async () =>
            {
                // The arrival time is stamped as the event is read, so any delay before the loop
                // below picks it up is not counted.
                await foreach (var item in SseParser.Create(await stream.Content.ReadAsStreamAsync()).EnumerateAsync())
                    if (item.EventType == "share")
                        seen.Writer.TryWrite((JsonDocument.Parse(item.Data).RootElement.GetProperty("id").GetString()!, Stopwatch.GetTimestamp()));
            });
            var times = new List<double>(posts);
            for (int i = 0; i < posts + 20; i++)
            {
                // Taken before the request is sent, so each time includes the post itself.
                long start = Stopwatch.GetTimestamp();
                var id = (await Send(http, HttpMethod.Post, new Uri(here.BaseUrl, "graph/me/feed"), bearer: ann.Token,
                    body: new { link = "https://example.org/" + i, message = "run", distance = i })).GetProperty("id").GetString();
                (string Id, long At) got;
                // Passes over events with another id until the one for this post appears.
                do
                    got = await seen.Reader.ReadAsync();
                while (got.Id != id);
                // The first few warm the code paths up.
                if (i >= 20)
                    times.Add(Stopwatch.GetElapsedTime(start, got.At).TotalMilliseconds);
            }
            times.Sort();
            // Takes the sorted time at index q × count, rounded down and capped at the last: of
            // 200 times, p50 is index 100 and p99 index 198. It needs at least one time.
            double P(double q) => times[Math.Min(times.Count - 1, (int)(q * times.Count))];
            Console.WriteLine($"A share posted on one server to its news on a friend's stream on another, one PostgreSQL (fsync off), {posts} posts one after another");
            Console.WriteLine("| p50 ms | p99 ms | max ms | budget p99 |");
            Console.WriteLine("| ---: | ---: | ---: | ---: |");
            Console.WriteLine($"| {P(0.5):F1} | {P(0.99):F1} | {times[^1]:F1} | 1000 ms |");
        }
        finally
        {
            // The servers were disposed on leaving the try, but pooled connections can still hold
            // sessions on the database, which would block a plain drop; FORCE ends any that
            // remain. The drop goes through the admin connection because PostgreSQL cannot drop
            // the database a session is connected to.
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(admin);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {database} WITH (FORCE)", c);
            await cmd.ExecuteNonQueryAsync();
        }
    }

    /// <summary>
    /// UserId names the account to a friend, Token is the bearer for identity and graph calls, and
    /// Ticket goes in the X-Authorization header when a stream is opened.
    /// </summary>
    private sealed record Account(string UserId, string Token, string Ticket);

    /// <summary>
    /// The order is fixed: the account must exist before login, and login's access token is what
    /// the game login exchanges for a session ticket. The random suffix keeps names apart when a
    /// prefix is reused.
    /// </summary>
    private static async Task<Account> PlayerAsync(HttpClient http, Uri server, string prefix)
    {
        var name = prefix + "-" + Guid.NewGuid().ToString("N")[..8];
        var id = (await Send(http, HttpMethod.Post, new Uri(server, "identity/accounts"), body: new { name, password = "bench-password" })).GetProperty("userId").GetString()!;
        var token = (await Send(http, HttpMethod.Post, new Uri(server, "identity/login"), body: new { name, password = "bench-password", permissions = Permissions }))
            .GetProperty("accessToken").GetString()!;
        var ticket = (await Send(http, HttpMethod.Post, new Uri(server, "Client/LoginWithFacebook"), body: new { TitleId = "flipside", AccessToken = token, CreateAccount = true }))
            .GetProperty("data").GetProperty("SessionTicket").GetString()!;
        return new Account(id, token, ticket);
    }

    /// <summary>
    /// Throws on a non-success status with the reply's text in the message. A successful reply must
    /// be JSON, even where the caller ignores the result.
    /// </summary>
    private static async Task<JsonElement> Send(HttpClient http, HttpMethod method, Uri address, string? bearer = null, object? body = null)
    {
        using var request = new HttpRequestMessage(method, address) { Content = body is null ? null : JsonContent.Create(body) };
        if (bearer is not null)
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", bearer);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        if (!response.IsSuccessStatusCode)
            throw new InvalidOperationException($"{address}: {(int)response.StatusCode} {text}");
        // The clone does not depend on its JsonDocument, so callers can keep it.
        return JsonDocument.Parse(text).RootElement.Clone();
    }
}
