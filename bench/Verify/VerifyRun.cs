using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using Flipside.Backend;
using Flipside.Backend.Replays;
using Flipside.Engine.Core;
using Flipside.Engine.Logging;
using Flipside.Game;
using Flipside.Game.Replays;
using Flipside.Game.State;
using Flipside.Verifier;
using Npgsql;

namespace Flipside.Bench.Verify;

/// <summary>
/// What verifying costs: the CPU time to verify a two-minute run at 300 frames a second (the
/// check, then the replay in an engine of its own), as a share of the run's length;
/// and verifier throughput with 1, 4 and 8 workers on PostgreSQL: of bests' replays, and of
/// whole runs whose results the verdict applies to the account, as when every run is uploaded.
/// <c>--verify [--db "Host=…"] [--jobs N] [--runs N]</c>; without --db only the CPU figure is taken.
/// </summary>
public static class VerifyRun
{
    private static readonly string[] PublicProfile = ["public_profile"];

    public static int Run(string[] args)
    {
        string? pg = Option(args, "--db");
        int jobs = int.Parse(Option(args, "--jobs") ?? "48", CultureInfo.InvariantCulture);
        int runs = int.Parse(Option(args, "--runs") ?? "160", CultureInfo.InvariantCulture);
        GameContent(); // the first copy's content and JIT are not what a running verifier pays
        if (args.Contains("--applied-only"))
        {
            AppliedAsync(pg ?? throw new ArgumentException("--applied-only needs --db"), runs).GetAwaiter().GetResult();
            return 0;
        }
        CpuShare();
        if (pg is not null)
        {
            ThroughputAsync(pg, jobs).GetAwaiter().GetResult();
            AppliedAsync(pg, runs).GetAwaiter().GetResult();
        }
        return 0;
    }

    private static void GameContent() => Flipside.Game.Content.GameContent.Prepare();

    /// <summary>
    /// Gives the argument that follows the first occurrence of the name, or null when the name is
    /// absent or comes last.
    /// </summary>
    private static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>A run played by a careful player, going on with a continue after each hit, for <paramref name="seconds"/> of real time, and the progress notes it took.</summary>
    internal static (Replay Replay, IReadOnlyList<ProgressState> Notes) Record(ulong seed, double seconds)
    {
        var engine = new GameEngine(new EngineOptions { Seed = seed, Log = new Log() });
        engine.Store.SetInt(SaveKeys.Life, 100_000);
        FlipsideGame.Install(engine);
        GameHost.RunTickets.Offer(new RunTicket("bench", seed, DateTimeOffset.UnixEpoch));
        engine.StartScene(SceneNames.Run);
        var recorder = RunRecorder.Current!;
        var parts = engine.Scene.Parts<Flipside.Game.Scenes.GamePlayScene.Parts>();
        var player = new Flipside.Game.Tests.World.SkilledPlayer(engine, parts, throughKeys: true);
        var rng = new Random((int)seed);
        double real = 0;
        for (int n = 0; real < seconds; n++)
        {
            if (n > 0 && !parts.EndPanel.ActiveSelf) player.Act();
            if (parts.EndPanel.ActiveSelf && n % 30 == 0) engine.Input.Tap(Flipside.Engine.Input.Key.C);
            // Frame times as a window at 300 fps gives them, every one a little different.
            float dt = (float)(1.0 / 300 + (rng.NextDouble() - 0.5) * 0.0008);
            engine.Frame(dt);
            real += dt;
        }
        var replay = recorder.Snapshot();
        var notes = recorder.Notes.ToList();
        return (replay, notes);
    }

    private static void CpuShare()
    {
        var (replay, taken) = Record(11, 120);
        byte[] file = ReplayCodec.Encode(replay);
        // Each note arrives when the run's real time says, as a server on time sees them.
        var due = RunProgress.Due(replay.Frames).ToDictionary(d => d.Frame, d => d.Seconds);
        var notes = taken.Where(n => due.ContainsKey(n.Frame)).Select(n => new RunNote(n.Frame, n.GameTime, n.Hash, (long)(due[n.Frame] * 1000))).ToList();
        var job = new VerifyJob("bench", "player", "flipside", "Default", replay.Header.Distance, file, 11, 0, (long)(replay.WallSeconds * 1000) + 2000, Notes: notes);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"verify: a {replay.RealSeconds:F1} s run, {replay.Frames.Count} frames, {file.Length} bytes, distance {replay.Header.Distance}"));
        var check = new ReplayCheck((bytes, budget, frames) => RunProgress.Play(bytes, budget, frames, unseen: true));
        Measure("an engine of its own for each replay", check, job, replay.RealSeconds);
        Hostile(check, job);
    }

    /// <summary>
    /// What the worst hostile file costs a verifier, beside an honest run: CPU and memory above
    /// the idle process while it is checked. Each is given a run window of 2 hours, the most any
    /// file may claim, so the decoder's own limits are what stop it.
    /// </summary>
    private static void Hostile(ReplayCheck check, VerifyJob honest)
    {
        var files = Flipside.Game.Tests.Replays.HostileReplays.Refused(11)
            .Select(h => (h.Name, h.File))
            .Append(("nearly ten minutes of held frames", Flipside.Game.Tests.Replays.HostileReplays.HeldNearlyTenMinutes(11)))
            // Decoded whole, then turned down for its seed: what the largest file a run may claim costs to read.
            .Append(("2 hours at 1,000 frames a second, on a seed of its own", Flipside.Game.Tests.Replays.HostileReplays.TwoHoursAtAThousand(12)))
            .Prepend(("the honest run", honest.Bytes))
            .ToList();
        var rows = new List<(string Name, double Cpu, double Mb, string Verdict)>();
        foreach (var (name, file) in files)
        {
            var job = honest with { Bytes = file, UploadedAt = name == "the honest run" ? honest.UploadedAt : (long)(ReplayCodec.MaxRunSeconds * 1000) };
            var (cpu, mb, verdict) = Cost(() => check.Check(job));
            rows.Add((name, cpu, mb, verdict.Accepted ? "verified" : verdict.Reason!));
        }
        foreach (var r in rows)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"verify, hostile: {r.Name}: CPU {r.Cpu:F3} s, {r.Mb:F1} MB above idle ({r.Verdict})"));
        var worstCpu = rows.Skip(1).MaxBy(r => r.Cpu);
        var worstMb = rows.Skip(1).MaxBy(r => r.Mb);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"verify, worst hostile replay: CPU {worstCpu.Cpu:F3} s ({worstCpu.Name}), memory {worstMb.Mb:F1} MB above idle ({worstMb.Name}); honest run: CPU {rows[0].Cpu:F3} s, {rows[0].Mb:F1} MB (budget: 2 s, 64 MB)"));
    }

    // CPU of the whole process while it runs, and the largest managed heap above the heap before it, sampled every millisecond.
    private static (double Cpu, double Mb, Verdict Verdict) Cost(Func<Verdict> work)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long idle = GC.GetTotalMemory(true);
        long peak = idle;
        using var done = new ManualResetEventSlim();
        var sampler = new Thread(() =>
        {
            while (!done.Wait(1))
            {
                long now = GC.GetTotalMemory(false);
                if (now > Interlocked.Read(ref peak)) Interlocked.Exchange(ref peak, now);
            }
        })
        { IsBackground = true };
        var self = Process.GetCurrentProcess();
        self.Refresh();
        var before = self.TotalProcessorTime;
        sampler.Start();
        var verdict = work();
        self.Refresh();
        var cpu = (self.TotalProcessorTime - before).TotalSeconds;
        long end = GC.GetTotalMemory(false);
        done.Set();
        sampler.Join();
        peak = Math.Max(peak, end);
        return (cpu, (peak - idle) / (1024.0 * 1024.0), verdict);
    }

    /// <summary>
    /// Takes the CPU time of the whole process around each check, on all threads, so other work
    /// running meanwhile would be counted as well.
    /// </summary>
    private static void Measure(string how, ReplayCheck check, VerifyJob job, double seconds)
    {
        var self = Process.GetCurrentProcess();
        var cpu = new List<double>();
        for (int i = 0; i < 6; i++)
        {
            // Refresh drops what the Process object may have cached, so the readings before and
            // after are both current.
            self.Refresh();
            var before = self.TotalProcessorTime;
            var verdict = check.Check(job);
            self.Refresh();
            // A check that turns the run down may stop early, and its time would not be the cost
            // of a full verification.
            if (!verdict.Accepted) throw new InvalidOperationException("the bench's own run was turned down: " + verdict.Reason);
            cpu.Add((self.TotalProcessorTime - before).TotalSeconds);
        }
        // Leaves out the first sample, which pays for loading and JIT. Five remain, and index 2 of
        // the sorted list is their median.
        var warm = cpu.Skip(1).OrderBy(x => x).ToList();
        double median = warm[warm.Count / 2];
        // The share is printed as a fraction: 0.6 s of CPU for a 120 s run shows as 1/200.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"verify, {how}: CPU {median:F3} s (median of {warm.Count}; first {cpu[0]:F3} s) = 1/{seconds / median:F0} of the run's length (budget: under 1/100)"));
    }

    private static Task ThroughputAsync(string admin, int jobs) => OnScratchStoreAsync(admin, "flipside_verify_bench_",
        async (http, clock) =>
        {
            for (int i = 0; i < jobs; i++) await UploadOneAsync(http, clock, i);
        },
        async db =>
        {
            Console.WriteLine($"verify: {jobs} replays of 30 s runs queued on PostgreSQL");
            foreach (int workers in new[] { 1, 4, 8 })
            {
                await RequeueAsync(db);
                var wall = await EmptyQueueAsync(db, workers, jobs);
                // A figure of turned-down jobs would be of checks that stop before the re-play.
                if (await VerifiedCountAsync(db) != jobs) throw new InvalidOperationException($"not every one of the {jobs} honest replays was verified");
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"verify: {workers} worker(s): {jobs} replays in {wall.TotalSeconds:F2} s = {jobs / wall.TotalSeconds:F1} replays/s ({jobs * 30 / wall.TotalSeconds:F0} s of play verified a second)"));
            }
        });

    /// <summary>
    /// Every run uploaded whole at its end, as a logged-in game sends them: 1-minute runs on a
    /// verified-only title, each started from the account's loadout, its notes on time, its
    /// result applied to the account in the transaction that stores its verdict. The figure is
    /// runs applied a second by 1, 4 and 8 workers, counted in the store (applied, none refused).
    /// </summary>
    private static Task AppliedAsync(string admin, int runs) => OnScratchStoreAsync(admin, "flipside_applied_bench_",
        async (http, clock) =>
        {
            var players = new List<(string Ticket, string RunId, ulong Seed)>();
            for (int i = 0; i < runs; i++) players.Add(await StartOneAsync(http, i));
            // Recorded side by side (each in an engine of its own), sent one by one on the server's clock.
            var recorded = await Task.WhenAll(players.Select(p => Task.Run(() => Record(p.Seed, 60))));
            for (int i = 0; i < runs; i++)
                await SendWholeAsync(http, clock, players[i].Ticket, players[i].RunId, recorded[i].Replay, recorded[i].Notes);
        },
        async db =>
        {
            Console.WriteLine($"verify, every run uploaded: {runs} whole 1-minute runs queued on PostgreSQL");
            foreach (int workers in new[] { 1, 4, 8 })
            {
                await RequeueAppliedAsync(db);
                var wall = await EmptyQueueAsync(db, workers, runs);
                var (applied, refused) = await AppliedCountAsync(db);
                if (applied != runs) throw new InvalidOperationException($"{applied} of {runs} runs applied; {refused} refused");
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"verify, every run uploaded: {workers} worker(s): {runs} runs applied in {wall.TotalSeconds:F2} s = {runs / wall.TotalSeconds:F1} runs applied a second (budget at 8 workers: at least 100)"));
            }
        });

    // A database of its own on the admin's server: a verified-only back end fills its queue, then
    // the passes measure the verifiers on it; dropped at the end whatever happens.
    private static async Task OnScratchStoreAsync(string admin, string prefix, Func<HttpClient, BenchClock, Task> fill, Func<string, Task> measure)
    {
        string database = prefix + Environment.ProcessId;
        await using (var c = new NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {database}", c);
            await create.ExecuteNonQueryAsync();
        }
        string db = new NpgsqlConnectionStringBuilder(admin) { Database = database }.ConnectionString;
        try
        {
            var clock = new BenchClock();
            await using (var backend = await BackendHost.StartAsync(new BackendOptions
            {
                Database = db,
                Clock = clock,
                PasswordIterations = 10,
                StatisticUpdatesPerPlayer = 1_000_000,
                AllowImports = true,
                AccountCreationsPerAddress = 1_000_000,
                Titles = [new TitleConfig("flipside") { VerifiedOnly = true }],
            }))
            {
                using var http = new HttpClient { BaseAddress = backend.BaseUrl };
                await fill(http, clock);
            }
            await measure(db);
        }
        finally
        {
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(admin);
            await c.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {database} WITH (FORCE)", c);
            await drop.ExecuteNonQueryAsync();
        }
    }

    // How long the given number of workers take to empty a queue of that many jobs.
    private static async Task<TimeSpan> EmptyQueueAsync(string db, int workers, int jobs)
    {
        await using var service = new VerifierService(db, _ => { }) { Idle = TimeSpan.FromMilliseconds(20) };
        var wall = Stopwatch.StartNew();
        service.Start(workers);
        while (service.Done < jobs) await Task.Delay(20);
        return wall.Elapsed;
    }

    private static async Task<JsonElement> PostAsync(HttpClient http, string path, object body, string? bearer = null, string? ticket = null)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body) };
        if (bearer is not null) req.Headers.Authorization = new("Bearer", bearer);
        if (ticket is not null) req.Headers.Add("X-Authorization", ticket);
        using var r = await http.SendAsync(req);
        var text = await r.Content.ReadAsStringAsync();
        if (!r.IsSuccessStatusCode) throw new InvalidOperationException($"{path}: {text}");
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    // An account holding the lives the careful player's continues spend, and a run issued from them.
    private static async Task<(string Ticket, string RunId, ulong Seed)> StartOneAsync(HttpClient http, int i)
    {
        string name = $"applied-{i}-{Guid.NewGuid():N}"[..30];
        await PostAsync(http, "/identity/accounts", new { name, password = "bench-password" });
        string token = (await PostAsync(http, "/identity/login", new { name, password = "bench-password", permissions = PublicProfile })).GetProperty("accessToken").GetString()!;
        string ticket = (await PostAsync(http, "/Client/LoginWithFacebook", new { TitleId = "flipside", AccessToken = token, CreateAccount = true })).GetProperty("data").GetProperty("SessionTicket").GetString()!;
        await PostAsync(http, "/Client/ImportProgress", new { Lives = 100_000 }, ticket: ticket);
        var run = (await PostAsync(http, "/Client/StartRun", new { }, ticket: ticket)).GetProperty("data");
        return (ticket, run.GetProperty("RunId").GetString()!, run.GetProperty("Seed").GetUInt64());
    }

    private static async Task SendWholeAsync(HttpClient http, BenchClock clock, string ticket, string runId, Replay replay, IReadOnlyList<ProgressState> notes)
    {
        var due = RunProgress.Due(replay.Frames).ToDictionary(d => d.Frame, d => d.Seconds);
        double now = 0;
        foreach (var n in notes.Where(n => due.ContainsKey(n.Frame)))
        {
            clock.Advance(TimeSpan.FromSeconds(due[n.Frame] - now));
            now = due[n.Frame];
            await PostAsync(http, "/Client/RunProgress", new { RunId = runId, n.Frame, n.GameTime, n.Hash }, ticket: ticket);
        }
        clock.Advance(TimeSpan.FromSeconds(replay.WallSeconds - now + 1));
        await PostAsync(http, "/Client/UploadReplay", new { RunId = runId, StatisticName = "Default", Replay = Convert.ToBase64String(ReplayCodec.Encode(replay)), Distance = replay.Header.Distance },
            ticket: ticket);
    }

    private static async Task RequeueAppliedAsync(string db)
    {
        await using var c = new NpgsqlConnection(db);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(
            "DELETE FROM verify_jobs; INSERT INTO verify_jobs (replay_id, queued_at) SELECT id, uploaded_at FROM replays; UPDATE runs SET applied_at = NULL, not_applied = NULL, told = 0", c);
        await cmd.ExecuteNonQueryAsync();
    }

    private static async Task<long> VerifiedCountAsync(string db)
    {
        await using var c = new NpgsqlConnection(db);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("SELECT COUNT(*) FROM replays WHERE state = 'verified'", c);
        return (long)(await cmd.ExecuteScalarAsync())!;
    }

    private static async Task<(long Applied, long Refused)> AppliedCountAsync(string db)
    {
        await using var c = new NpgsqlConnection(db);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("SELECT COUNT(*) FILTER (WHERE applied_at IS NOT NULL AND not_applied IS NULL), COUNT(*) FILTER (WHERE not_applied IS NOT NULL) FROM runs", c);
        await using var r = await cmd.ExecuteReaderAsync();
        await r.ReadAsync();
        return (r.GetInt64(0), r.GetInt64(1));
    }

    private static async Task UploadOneAsync(HttpClient http, BenchClock clock, int i)
    {
        async Task<JsonElement> Post(string path, object body, string? bearer = null, string? ticket = null)
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body) };
            if (bearer is not null) req.Headers.Authorization = new("Bearer", bearer);
            if (ticket is not null) req.Headers.Add("X-Authorization", ticket);
            using var r = await http.SendAsync(req);
            var text = await r.Content.ReadAsStringAsync();
            if (!r.IsSuccessStatusCode) throw new InvalidOperationException($"{path}: {text}");
            return JsonDocument.Parse(text).RootElement.Clone();
        }
        string name = $"bench-{i}-{Guid.NewGuid():N}"[..30];
        await Post("/identity/accounts", new { name, password = "bench-password" });
        string token = (await Post("/identity/login", new { name, password = "bench-password", permissions = PublicProfile })).GetProperty("accessToken").GetString()!;
        string ticket = (await Post("/Client/LoginWithFacebook", new { TitleId = "flipside", AccessToken = token, CreateAccount = true })).GetProperty("data").GetProperty("SessionTicket").GetString()!;
        // The lives the careful player's continues spend: a verified-only title issues the run from the account's.
        await Post("/Client/ImportProgress", new { Lives = 100_000 }, ticket: ticket);
        var run = (await Post("/Client/StartRun", new { }, ticket: ticket)).GetProperty("data");
        var (replay, notes) = Record(run.GetProperty("Seed").GetUInt64(), 30);
        var due = RunProgress.Due(replay.Frames).ToDictionary(d => d.Frame, d => d.Seconds);
        double now = 0;
        foreach (var n in notes.Where(n => due.ContainsKey(n.Frame)))
        {
            clock.Advance(TimeSpan.FromSeconds(due[n.Frame] - now));
            now = due[n.Frame];
            await Post("/Client/RunProgress", new { RunId = run.GetProperty("RunId").GetString(), n.Frame, n.GameTime, n.Hash }, ticket: ticket);
        }
        clock.Advance(TimeSpan.FromSeconds(replay.WallSeconds - now + 1));
        await Post("/Client/UpdatePlayerStatistics", new { Statistics = new[] { new { StatisticName = "Default", Value = replay.Header.Distance } } }, ticket: ticket);
        await Post("/Client/UploadReplay", new { RunId = run.GetProperty("RunId").GetString(), StatisticName = "Default", Replay = Convert.ToBase64String(ReplayCodec.Encode(replay)) }, ticket: ticket);
    }

    private static async Task RequeueAsync(string db)
    {
        await using var c = new NpgsqlConnection(db);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(
            "DELETE FROM verify_jobs; INSERT INTO verify_jobs (replay_id, queued_at) SELECT id, uploaded_at FROM replays; UPDATE statistic_values SET verified_value = NULL, verified_seq = NULL, verified_replay = NULL; UPDATE replays SET state = 'pending', reason = NULL", c);
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>Server time that moves when told to, so a run recorded faster than real time still fits its window.</summary>
    private sealed class BenchClock : TimeProvider
    {
        /// <summary>
        /// Starts at the real time and then moves only through Advance. Access is interlocked
        /// because the backend may read it on other threads.
        /// </summary>
        private long _ticks = DateTimeOffset.UtcNow.UtcTicks;

        public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

        public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
    }
}
