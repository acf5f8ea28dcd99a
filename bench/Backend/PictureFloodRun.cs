/*
 * Compares board read latency on an idle server with latency while other connections request
 * pictures. RunAsync calls OneAsync once per server shape, and each call gets a fresh folder,
 * server and player. OneAsync times the reads through LoadDriver, starts the flood tasks, times
 * the same reads again, then stops the flood and prints one table row. The flood tasks share three
 * counters, changed only through Interlocked, and must have ended before the client and server
 * they use are disposed.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Flipside.Backend;

namespace Flipside.Bench.Backend;

/// <summary>
/// Top-10 board reads while many connections ask for large pictures none of which is kept
/// yet, against the same reads with nothing else going on, as a ratio of latencies; once with
/// the server's bounded drawing and once with drawing unbounded (what it did before), in one run.
/// <c>--picture-flood [--seconds S] [--readers R] [--flooders F]</c>
/// </summary>
public static class PictureFloodRun
{
    /// <summary>
    /// Enough here, as this run reads no friends board.
    /// </summary>
    private static readonly string[] PublicProfile = ["public_profile"];

    public static int Run(string[] args)
    {
        double seconds = double.Parse(Option(args, "--seconds") ?? "5", CultureInfo.InvariantCulture);
        int readers = int.Parse(Option(args, "--readers") ?? "4", CultureInfo.InvariantCulture);
        int flooders = int.Parse(Option(args, "--flooders") ?? "64", CultureInfo.InvariantCulture);
        RunAsync(TimeSpan.FromSeconds(seconds), readers, flooders).GetAwaiter().GetResult();
        return 0;
    }

    private static string? Option(string[] args, string name)
    {
        // A name given last, without a value, counts as absent and gets the default.
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static async Task RunAsync(TimeSpan duration, int readers, int flooders)
    {
        Console.WriteLine($"Board reads (top 10, {readers} clients) idle and during {flooders} connections fetching 1024-px pictures never drawn before; SQLite, {duration.TotalSeconds:0} s each");
        Console.WriteLine("| server | idle p50 ms | idle p99 ms | flood p50 ms | flood p99 ms | p50 ratio | p99 ratio | pictures/s | busy 503/s |");
        Console.WriteLine("| --- | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: |");
        // Default settings. The row label below spells out their numbers as fixed text, so it has
        // to be kept in step with the defaults by hand.
        var bounded = new BackendOptions();
        // 10,000 drawers is far above the default 64 flooders, and the ten-minute deadline
        // outlasts the client's five-minute timeout.
        var unbounded = new BackendOptions { PictureDrawers = 10_000, PictureQueueDeadline = TimeSpan.FromMinutes(10), PictureCacheBytes = 0 };
        foreach (var (name, shape) in new[] { ("bounded (2 drawers, 2 s line)", bounded), ("unbounded, no cache", unbounded) })
            await OneAsync(name, shape, duration, readers, flooders);
    }

    private static async Task OneAsync(string name, BackendOptions shape, TimeSpan duration, int readers, int flooders)
    {
        var folder = Directory.CreateTempSubdirectory("flipside-bench-").FullName;
        try
        {
            // Relaxed overrides only limits, hashing, ad delay and folder, so the picture settings
            // of the shape survive.
            var options = BenchOptions.Relaxed(folder, shape);
            await using var backend = await BackendHost.StartAsync(options);
            // Connections are twice the readers and flooders together, so a board read never waits
            // in the client behind pictures, and the measured delay comes from beyond the
            // connection pool. The five-minute timeout replaces HttpClient's default of 100
            // seconds, which slow pictures could exceed.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = (readers + flooders) * 2 }) { Timeout = TimeSpan.FromMinutes(5) };
            var (ticket, token) = await PlayerAsync(http, backend.BaseUrl);

            // All readers share one ticket, so the client index is ignored.
            Task<bool> Read(int _) => Post(http, new Uri(backend.BaseUrl, "Client/GetLeaderboard"), ticket);
            // Must finish before the flood starts, as it is the baseline for both ratios.
            var idle = await LoadDriver.RunAsync("idle", readers, duration, Read);

            // Every picture a size not asked for before, so none is in the cache.
            int next = 0, served = 0, busy = 0;
            using var stop = new CancellationTokenSource();
            // Starts running at once and is awaited only after the second measurement.
            var flood = Task.WhenAll(Enumerable.Range(0, flooders).Select(_ => Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    // The atomic increment gives each request a number of its own across all
                    // flooders.
                    int n = Interlocked.Increment(ref next);
                    // Height is 1023 for n = 1, falls to 25 for n = 999 and returns to 1024 for n
                    // = 1000. From there heights repeat, while v still differs in every address.
                    using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(backend.BaseUrl, $"graph/me/picture?width=1024&height={1024 - n % 1000}&type=large&v={n}"));
                    // Pictures take the identity access token as a bearer token; board reads take
                    // the session ticket instead.
                    request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
                    // Cancelling stop interrupts a request midway; the exception is swallowed and
                    // the loop condition then ends the task. A client timeout is caught the same
                    // way, but the loop goes on. Other exceptions end that flooder and surface at
                    // the await of flood.
                    try
                    {
                        using var r = await http.SendAsync(request, stop.Token);
                        await r.Content.ReadAsByteArrayAsync(stop.Token);
                        // Only 200 and 503 are counted; other statuses show in neither column.
                        if (r.StatusCode == HttpStatusCode.OK) Interlocked.Increment(ref served);
                        else if (r.StatusCode == HttpStatusCode.ServiceUnavailable) Interlocked.Increment(ref busy);
                    }
                    catch (OperationCanceledException) { }
                }
            })));
            // Gives the flood half a second to build up before the reads begin.
            await Task.Delay(500);
            int servedBefore = served, busyBefore = busy;
            var during = await LoadDriver.RunAsync("flood", readers, duration, Read);
            double flooded = during.Seconds;
            int pictures = served - servedBefore, refused = busy - busyBefore;
            stop.Cancel();
            // Waits for each flooder to leave its loop, because the client and the server are
            // disposed when this block ends.
            await flood;
            // Ratios are flood over idle: a p50 of 3.0 ms against 1.5 ms prints 2.0.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {name} | {idle.P50Ms:0.00} | {idle.P99Ms:0.00} | {during.P50Ms:0.00} | {during.P99Ms:0.00} | {during.P50Ms / idle.P50Ms:0.0} | {during.P99Ms / idle.P99Ms:0.0} | {pictures / flooded:0} | {refused / flooded:0} |"));
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Returns both credentials because the two kinds of request need different ones: the ticket
    /// for board reads, the token for pictures. The token is also what the game login exchanges for
    /// the ticket, so the order is fixed.
    /// </summary>
    private static async Task<(string Ticket, string Token)> PlayerAsync(HttpClient http, Uri server)
    {
        string name = "flood-" + Guid.NewGuid().ToString("N")[..8];
        (await http.PostAsJsonAsync(new Uri(server, "identity/accounts"), new { name, password = "bench-pass" })).EnsureSuccessStatusCode();
        var login = await http.PostAsJsonAsync(new Uri(server, "identity/login"), new { name, password = "bench-pass", permissions = PublicProfile });
        string token = (await login.EnsureSuccessStatusCode().Content.ReadFromJsonAsync<JsonElement>()).GetProperty("accessToken").GetString()!;
        var game = await http.PostAsJsonAsync(new Uri(server, "Client/LoginWithFacebook"), new { TitleId = "flipside", AccessToken = token, CreateAccount = true });
        string ticket = (await game.EnsureSuccessStatusCode().Content.ReadFromJsonAsync<JsonElement>()).GetProperty("data").GetProperty("SessionTicket").GetString()!;
        return (ticket, token);
    }

    private static async Task<bool> Post(HttpClient http, Uri url, string ticket)
    {
        // Built anew on each call, since an HttpRequestMessage can be sent only once.
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = JsonContent.Create(new { StatisticName = "Default", MaxResultsCount = 10, StartPosition = 0 }) };
        request.Headers.Add("X-Authorization", ticket);
        using var r = await http.SendAsync(request);
        await r.Content.ReadAsByteArrayAsync();
        return r.StatusCode == HttpStatusCode.OK;
    }
}
