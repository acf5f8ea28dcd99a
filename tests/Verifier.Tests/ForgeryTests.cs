using System.Net;
using System.Text.Json;
using Flipside.Backend;
using Flipside.Backend.Replays;
using Flipside.Backend.Tests.Support;
using Flipside.Engine.Input;
using Flipside.Game.Replays;
using Flipside.Game.Tests.Replays;

namespace Flipside.Verifier.Tests;

/// <summary>
/// Honest runs reach a verified-only board with their mark; forgeries of every kind are
/// turned down with a reason and never reach it.
/// </summary>
public class ForgeryTests
{
    internal sealed class Bench(TestServer server, ManualClock clock, string db) : IAsyncDisposable
    {
        public TestServer Server => server;
        public ManualClock Clock => clock;
        private readonly List<string> _lines = new();

        /// <summary>The verifiers' lines so far (workers add from their threads).</summary>
        public List<string> Lines
        {
            get { lock (_lines) return [.. _lines]; }
        }

        private void Add(string line)
        {
            lock (_lines) _lines.Add(line);
        }

        public async Task<(string RunId, ulong Seed)> StartRunAsync(Player p)
        {
            var data = (await server.Api.PostAsync("/Client/StartRun", new { }, ticket: p.Ticket)).Data;
            return (data.GetProperty("RunId").GetString()!, data.GetProperty("Seed").GetUInt64());
        }

        /// <summary>A race on another run's seed: the run, and what the server said of it.</summary>
        public async Task<(string RunId, JsonElement Reply)> StartRaceAsync(Player p, ulong seed)
        {
            var data = (await server.Api.PostAsync("/Client/StartRun", new { Seed = (long)seed }, ticket: p.Ticket)).Data;
            return (data.GetProperty("RunId").GetString()!, data);
        }

        public async Task<HttpStatusCode> UploadAsync(Player p, string runId, byte[] bytes) =>
            (await server.Api.PostAsync("/Client/UploadReplay", new { RunId = runId, StatisticName = "Default", Replay = Convert.ToBase64String(bytes) }, ticket: p.Ticket)).Status;

        public string Db => db;

        public VerifierService Verifier(string? build = null, Func<byte[], ReplayBudget, ReplayResult>? play = null) => new(db, Add, clock)
        {
            Stored = job => server.Backend.VerdictStoredAsync(job.TitleId, job.Statistic, job.PlayerId),
            Build = build ?? BuildInfo.Id,
            Play = play,
            Idle = TimeSpan.FromMilliseconds(20),
        };

        public async Task<VerifierQueueStatus> VerifyAsync()
        {
            await using var service = Verifier();
            await service.DrainAsync(CancellationToken.None);
            return await service.StatusAsync(CancellationToken.None);
        }

        /// <summary>A run started, its value posted and its file uploaded, <paramref name="seconds"/> after the run began.</summary>
        public async Task<Player> UploadRunAsync(string name, Func<ulong, byte[]> file, Func<int> value, Func<double> seconds)
        {
            var p = await server.Api.NewPlayerAsync(name);
            var (run, seed) = await StartRunAsync(p);
            byte[] bytes = file(seed);
            clock.Advance(TimeSpan.FromSeconds(seconds()));
            await server.Api.PostScoreAsync(p, "Default", value());
            Assert.Equal(HttpStatusCode.OK, await UploadAsync(p, run, bytes));
            return p;
        }

        public async Task<List<(string Id, int Value, bool Verified)>> BoardAsync(Player p)
        {
            var data = (await server.Api.PostAsync("/Client/GetLeaderboard", new { StatisticName = "Default", MaxResultsCount = 100 }, ticket: p.Ticket)).Data;
            return data.GetProperty("Leaderboard").EnumerateArray()
                .Select(r => (r.GetProperty("PlayFabId").GetString()!, r.GetProperty("StatValue").GetInt32(), r.GetProperty("Verified").GetBoolean())).ToList();
        }

        public ValueTask DisposeAsync() => server.DisposeAsync();
    }

    internal static async Task<Bench> StartAsync(string store, Func<BackendOptions, BackendOptions>? configure = null)
    {
        var clock = new ManualClock();
        var server = await TestServer.StartAsync(store, o => (configure ?? (x => x))(o with
        {
            Clock = clock,
            Titles = [new TitleConfig("flipside") { VerifiedOnly = true }],
        }));
        string db = store == Stores.Postgres ? server.Options.Database! : server.SqlitePath;
        return new Bench(server, clock, db);
    }

    internal const string OtherBuild = "0123456789abcdef";

    private static byte[] Bytes(Replay r) => ReplayCodec.Encode(r);

    private static Replay WithFrames(Replay r, Func<IReadOnlyList<ReplayFrame>, IEnumerable<ReplayFrame>> change) =>
        new(r.Header, change(r.Frames).ToArray());

    /// <summary>
    /// A run with the issued seed, and the same run with one key press played a frame earlier
    /// or later, chosen so that the moved press changes where the run ends (in some runs none
    /// does: then the careful player plays on for longer).
    /// </summary>
    private static (Replay Honest, Replay Moved) InputMovedByAFrame(ulong seed)
    {
        for (double playFor = 12; playFor < 60; playFor += 4)
        {
            var honest = HonestRun.Record(seed, playFor);
            int distance = ReplayPlayer.Play(honest).Distance;
            var frames = honest.Frames;
            for (int i = frames.Count - 2; i > 0; i--)
            {
                if (frames[i].Events.Length == 0 || frames[i].Events[0].Kind != InputEventKind.KeyDown) continue;
                foreach (int to in new[] { i + 1, i - 1 })
                {
                    var moved = frames.ToArray();
                    moved[i] = moved[i] with { Events = [] };
                    moved[to] = moved[to] with { Events = to > i ? [.. frames[i].Events, .. frames[to].Events] : [.. frames[to].Events, .. frames[i].Events] };
                    var forged = new Replay(honest.Header, moved);
                    if (ReplayPlayer.Play(forged).Distance != distance) return (honest, forged);
                }
            }
        }
        throw new InvalidOperationException($"no press moved by a frame changes a run of seed {seed}");
    }

    [StoreTheory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task An_honest_run_is_verified_and_no_forgery_reaches_a_verified_only_board(string store)
    {
        await using var bench = await StartAsync(store);
        var api = bench.Server.Api;

        // The honest player: a run with the issued seed, posted and uploaded once played.
        var honest = await api.NewPlayerAsync("honest");
        var (run, seed) = await bench.StartRunAsync(honest);
        var replay = HonestRun.Record(seed);
        int distance = replay.Header.Distance;
        bench.Clock.Advance(TimeSpan.FromSeconds(replay.RealSeconds + 2));
        await api.PostScoreAsync(honest, "Default", distance);
        Assert.Equal(HttpStatusCode.OK, await bench.UploadAsync(honest, run, Bytes(replay)));

        // Each forger posts a value and uploads a replay made to back it.
        var forgeries = new List<(string Name, Func<ulong, Replay, Replay?> Forge, double Delay, int? Posted, string Reason)>
        {
            ("a post with no replay", (_, _) => null, 10, 5000, ""),
            ("one input moved by a frame", (s, _) => InputMovedByAFrame(s).Moved, 0, null, "the replay reaches"),
            ("deltas scaled down", (s, _) => WithFrames(HonestRun.Record(s), f => f.Select(x => x with { Delta = x.Delta / 2 })), 0, null, "the replay reaches"),
            ("a seed of its own", (_, _) => HonestRun.Record(12345), 0, null, "the seed is not the one issued"),
            ("another player's replay", (_, h) => h, 0, null, "the seed is not the one issued"),
            ("another build", (s, _) => HonestRun.Record(s) is var r ? new Replay(r.Header with { BuildId = OtherBuild }, r.Frames) : null, 0, null, ""),
            ("a truncated file", (s, _) => HonestRun.Record(s), 0, null, "refused"),
            ("a random file", (s, _) => HonestRun.Record(s), 0, null, "refused"),
            ("a run slowed down", (s, _) => HonestRun.Record(s), 3, null, "slowed down"),
        };
        var forgers = new List<(string Name, Player Player, string Reason)>();
        var rng = new Random(3);
        foreach (var (name, forge, delay, posted, reason) in forgeries)
        {
            var p = await api.NewPlayerAsync("forger");
            forgers.Add((name, p, reason));
            var (forgedRun, forgedSeed) = await bench.StartRunAsync(p);
            var forged = forge(forgedSeed, replay);
            // Honest timing, unless the forgery is about time.
            double played = forged?.RealSeconds ?? 0;
            bench.Clock.Advance(TimeSpan.FromSeconds(name == "a run slowed down" ? played * delay + 60 : played + 2 + delay));
            // What the forger posts: the distance of the run it played (the moved and the scaled
            // replays keep their honest header), or its own claim.
            int value = posted ?? forged?.Header.Distance ?? 0;
            await api.PostScoreAsync(p, "Default", value);
            if (forged is null) continue;
            byte[] bytes = Bytes(forged);
            if (name == "a truncated file") bytes = bytes[..(bytes.Length / 2)];
            if (name == "a random file") rng.NextBytes(bytes);
            Assert.Equal(HttpStatusCode.OK, await bench.UploadAsync(p, forgedRun, bytes));
        }

        var status = await bench.VerifyAsync();

        var board = await bench.BoardAsync(honest);
        Assert.Equal([(honest.PlayFabId, distance, true)], board);
        Assert.Contains($"Replay: verified {distance} for {honest.PlayFabId}", bench.Lines);
        foreach (var (name, p, reason) in forgers)
        {
            Assert.DoesNotContain(board, r => r.Id == p.PlayFabId);
            var lines = bench.Lines.Where(l => l.Contains(p.PlayFabId, StringComparison.Ordinal)).ToList();
            if (name == "a post with no replay") Assert.Empty(lines);
            else if (name == "another build") Assert.Empty(lines);
            else Assert.True(lines.Count == 1 && lines[0].StartsWith($"Replay: rejected for {p.PlayFabId}: ", StringComparison.Ordinal) && lines[0].Contains(reason, StringComparison.Ordinal),
                $"{name}: {string.Join(" / ", lines)}");
        }

        // The file of another build waits for a verifier of that build, and is counted.
        Assert.Contains($"Replay: left for build {OtherBuild} (this is build {BuildInfo.Id})", bench.Lines);
        Assert.Equal([(OtherBuild, 1L)], status.OtherBuilds);
        Assert.Equal(0, status.Waiting);

        // The web board and the players' pages follow the verified-only board.
        var web = await (await bench.Server.Http.GetAsync("/")).Content.ReadAsStringAsync();
        Assert.Contains($"/players/{honest.PlayFabId}\"", web, StringComparison.Ordinal);
        Assert.Contains("class=\"verified\"", web, StringComparison.Ordinal);
        Assert.All(forgers, f => Assert.DoesNotContain(f.Player.PlayFabId, web, StringComparison.Ordinal));
        var page = await (await bench.Server.Http.GetAsync($"/players/{honest.PlayFabId}")).Content.ReadAsStringAsync();
        Assert.Contains($"<span class=\"score\">{distance}</span>", page, StringComparison.Ordinal);
        Assert.Contains(">#1</a><span class=\"verified\"", page, StringComparison.Ordinal);
        var forgerPage = await (await bench.Server.Http.GetAsync($"/players/{forgers[0].Player.PlayFabId}")).Content.ReadAsStringAsync();
        Assert.Contains("No run on the board yet.", forgerPage, StringComparison.Ordinal);
    }

    [StoreTheory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_race_played_honestly_on_the_raced_seed_never_reaches_a_verified_only_board(string store)
    {
        await using var bench = await StartAsync(store);
        var api = bench.Server.Api;
        var ann = await api.NewPlayerAsync("ann");
        var (run, seed) = await bench.StartRunAsync(ann);
        var replay = HonestRun.Record(seed);
        bench.Clock.Advance(TimeSpan.FromSeconds(replay.RealSeconds + 2));
        await api.PostScoreAsync(ann, "Default", replay.Header.Distance);
        Assert.Equal(HttpStatusCode.OK, await bench.UploadAsync(ann, run, Bytes(replay)));

        // Ben races Ann's run on its seed, told the board will not count it, and plays it longer.
        var ben = await api.NewPlayerAsync("ben");
        var (race, reply) = await bench.StartRaceAsync(ben, seed);
        Assert.True(reply.GetProperty("Race").GetBoolean());
        Assert.True(reply.GetProperty("VerifiedOnly").GetBoolean());
        Assert.Equal(seed, reply.GetProperty("Seed").GetUInt64());
        var raced = HonestRun.Record(seed, playFor: 20);
        Assert.True(raced.Header.Distance > replay.Header.Distance);
        bench.Clock.Advance(TimeSpan.FromSeconds(raced.RealSeconds + 2));
        await api.PostScoreAsync(ben, "Default", raced.Header.Distance);
        Assert.Equal(HttpStatusCode.OK, await bench.UploadAsync(ben, race, Bytes(raced)));

        await bench.VerifyAsync();
        Assert.Equal([(ann.PlayFabId, replay.Header.Distance, true)], await bench.BoardAsync(ben));
        Assert.Contains($"Replay: rejected for {ben.PlayFabId}: a race: its seed was known in advance", bench.Lines);
    }
}
