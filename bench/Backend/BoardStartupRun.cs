using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using Flipside.Backend;
using Npgsql;

namespace Flipside.Bench.Backend;

/// <summary>
/// How soon the shared server answers a top-10 read after its process starts on a board of
/// N players, and what the board costs in resident memory:
/// <c>--board-startup N [--db "Host=…"] [--keep DIR]</c>. The server is the real program
/// (its own process, its own GC settings), started once on an empty store of the same kind
/// and once on the seeded one; bytes a player are the difference of their resident sizes
/// once the board is read, over N. <c>--keep DIR</c> keeps the seeded SQLite file (or
/// PostgreSQL database) for the next run.
/// </summary>
public static class BoardStartupRun
{
    private const string Listening = "Flipside back end listening on ";

    public static int Run(string[] args)
    {
        int players = int.Parse(args.Length > 1 ? args[1] : "1000000", CultureInfo.InvariantCulture);
        string? pg = Option(args, "--db");
        string? keep = Option(args, "--keep");
        RunAsync(players, pg, keep).GetAwaiter().GetResult();
        return 0;
    }

    private static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static async Task RunAsync(int players, string? pg, string? keep)
    {
        var folder = keep ?? Directory.CreateTempSubdirectory("flipside-board-").FullName;
        Directory.CreateDirectory(folder);
        var made = new List<string>();
        try
        {
            string empty = await StoreAsync(pg, folder, "empty", 0, made, keep is null);
            string seeded = await StoreAsync(pg, folder, "board" + players, players, made, keep is null);
            var (_, baseline, _) = await StartAsync(empty, folder, 0);
            var (ready, resident, peak) = await StartAsync(seeded, folder, players);
            double perPlayer = (resident - baseline) / (double)players;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{(pg is null ? "SQLite" : "PostgreSQL")}: resident {resident / 1e6:F0} MB (empty board {baseline / 1e6:F0} MB), peak {peak / 1e6:F0} MB while reading"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"board of {players} players ready in {ready:F1} s, {perPlayer:F0} bytes a player"));
        }
        finally
        {
            if (keep is null)
            {
                foreach (var db in made)
                    await DropAsync(pg!, db);
                try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
            }
        }
    }

    // A store with the schema, the title and a board of `players` (made once under --keep).
    private static async Task<string> StoreAsync(string? pg, string folder, string name, int players, List<string> made, bool fresh)
    {
        string database;
        if (pg is null)
        {
            database = Path.Combine(folder, name + ".db");
            if (!fresh && File.Exists(database)) return database;
        }
        else
        {
            string dbName = "flipside_" + name + (fresh ? "_" + Environment.ProcessId : "");
            await using var admin = new NpgsqlConnection(pg);
            await admin.OpenAsync();
            await using (var exists = new NpgsqlCommand($"SELECT 1 FROM pg_database WHERE datname = '{dbName}'", admin))
                if (await exists.ExecuteScalarAsync() is not null)
                {
                    if (!fresh) return Connection(pg, dbName);
                    throw new InvalidOperationException($"database {dbName} exists");
                }
            await using (var create = new NpgsqlCommand($"CREATE DATABASE {dbName}", admin))
                await create.ExecuteNonQueryAsync();
            if (fresh) made.Add(dbName);
            database = Connection(pg, dbName);
        }
        await (await BackendHost.StartAsync(BenchOptions.Relaxed(folder) with { Database = database })).DisposeAsync();
        if (players > 0)
        {
            var clock = Stopwatch.StartNew();
            BoardSeeder.Seed(database, "flipside", players);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"seeded {players} players in {clock.Elapsed.TotalSeconds:F1} s"));
        }
        return database;
    }

    private static string Connection(string pg, string db) => new NpgsqlConnectionStringBuilder(pg) { Database = db }.ConnectionString;

    private static async Task DropAsync(string pg, string db)
    {
        NpgsqlConnection.ClearAllPools();
        await using var admin = new NpgsqlConnection(pg);
        await admin.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {db} WITH (FORCE)", admin);
        await drop.ExecuteNonQueryAsync();
    }

    // Starts the server, logs a player in and reads the top 10 until one answers; then the
    // resident size once the process has settled, and its peak.
    private static async Task<(double Ready, long Resident, long Peak)> StartAsync(string database, string folder, int players)
    {
        var server = Path.Combine(AppContext.BaseDirectory, "Flipside.Backend.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { server, "--urls", "http://127.0.0.1:0", "--db", database, "--data-dir", folder })
            start.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        try
        {
            var address = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is { } line && line.StartsWith(Listening, StringComparison.Ordinal))
                    address.TrySetResult(new Uri(line[Listening.Length..]));
            };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var url = await address.Task.WaitAsync(TimeSpan.FromMinutes(5));
            using var http = new HttpClient();
            var ticket = await BackendRun.PlayerAsync(http, url, "startup");
            while (true)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(url, "Client/GetLeaderboard")) { Content = JsonContent.Create(new { StatisticName = "Default", MaxResultsCount = 10 }) };
                request.Headers.Add("X-Authorization", ticket);
                using var r = await http.SendAsync(request);
                if (r.IsSuccessStatusCode)
                {
                    var rows = (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("data").GetProperty("Leaderboard");
                    if (rows.GetArrayLength() == Math.Min(10, players)) break;
                }
                if (clock.Elapsed > TimeSpan.FromMinutes(5)) throw new TimeoutException("no top 10 within 5 minutes");
                await Task.Delay(10);
            }
            double ready = clock.Elapsed.TotalSeconds;
            // Memory: the board must be whole (not only served), then settle a while.
            await Task.Delay(TimeSpan.FromSeconds(3));
            var (resident, peak) = Memory(process.Id);
            return (ready, resident, peak);
        }
        finally
        {
            process.Kill();
            await process.WaitForExitAsync();
        }
    }

    private static (long Resident, long Peak) Memory(int pid)
    {
        long rss = 0, hwm = 0;
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb(line);
            else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) hwm = Kb(line);
        }
        return (rss, hwm);
        static long Kb(string line) => long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
    }
}
