using System.Net;
using System.Text.Json;
using Flipside.Game.Tests.World;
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

        public async Task<HttpStatusCode> NoteAsync(Player p, string runId, ProgressState n) =>
            (await server.Api.PostAsync("/Client/RunProgress", new { RunId = runId, n.Frame, n.GameTime, n.Hash }, ticket: p.Ticket)).Status;

        /// <summary>
        /// Sends a run's notes as the server's clock goes with the replay's real time (a
        /// <paramref name="pace"/> above 1: played that much slower), and leaves the clock at the run's end.
        /// </summary>
        public async Task SendNotesAsync(Player p, string runId, Replay replay, IEnumerable<ProgressState> notes, double pace = 1, double endDelay = 0)
        {
            var at = RunProgress.Due(replay.Frames).ToDictionary(d => d.Frame, d => d.Seconds);
            // The note of where the replay was cut comes as its last frame ends.
            at[replay.Frames.Count] = replay.WallSeconds + endDelay / pace;
            double now = 0;
            foreach (var n in notes)
            {
                double t = Math.Max(now, at.GetValueOrDefault(n.Frame, now) * pace);
                clock.Advance(TimeSpan.FromSeconds(t - now));
                now = t;
                Assert.Equal(HttpStatusCode.OK, await NoteAsync(p, runId, n));
            }
            clock.Advance(TimeSpan.FromSeconds(Math.Max(0, replay.WallSeconds * pace - now)));
        }

        /// <summary>An honest run: started, played with its notes sent as it went, posted and uploaded.</summary>
        /// <param name="uploadAfter">Seconds from the run's end to its upload (a game killed before it uploads at its next start).</param>
        public async Task<(Player Player, string RunId, int Distance, Replay Replay, IReadOnlyList<ProgressState> Notes)> UploadHonestAsync(string name, double playFor = 12,
            double heldOnPanel = 0, double uploadAfter = 2, bool cut = false)
        {
            var p = await server.Api.NewPlayerAsync(name);
            var (run, seed) = await StartRunAsync(p);
            var (replay, notes) = HonestRun.WithNotes(seed, playFor, heldOnPanel, cut);
            await SendNotesAsync(p, run, replay, notes);
            clock.Advance(TimeSpan.FromSeconds(uploadAfter));
            await server.Api.PostScoreAsync(p, "Default", replay.Header.Distance);
            Assert.Equal(HttpStatusCode.OK, await UploadAsync(p, run, ReplayCodec.Encode(replay)));
            return (p, run, replay.Header.Distance, replay, notes);
        }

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

    /// <summary>A forger's replay and the notes it sent, on the server's clock at <paramref name="Pace"/> times the replay's time, the upload <paramref name="Tail"/> seconds after.</summary>
    internal sealed record Forged(Replay Replay, IReadOnlyList<ProgressState> Notes, double Pace = 1, double Tail = 2, double EndDelay = 0);

    /// <summary>
    /// Changes the frames and keeps the header, so the replay still claims the distance of the run
    /// it was made from.
    /// </summary>
    private static Replay WithFrames(Replay r, Func<IReadOnlyList<ReplayFrame>, IEnumerable<ReplayFrame>> change) =>
        new(r.Header, change(r.Frames).ToArray());

    /// <summary>
    /// A run with the issued seed, and the same run with one key press played a frame earlier
    /// or later, chosen so that the moved press changes where the run ends (in some runs none
    /// does: then the careful player plays on for longer).
    /// </summary>
    private static (Replay Honest, Replay Moved, IReadOnlyList<ProgressState> Notes) InputMovedByAFrame(ulong seed)
    {
        for (double playFor = 12; playFor < 60; playFor += 4)
        {
            var (honest, notes) = HonestRun.WithNotes(seed, playFor);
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
                    if (ReplayPlayer.Play(forged).Distance != distance) return (honest, forged, notes);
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

        // The honest player: a run with the issued seed, its notes sent as it went, posted and uploaded once played.
        var (honest, _, distance, replay, honestNotes) = await bench.UploadHonestAsync("honest");

        // Each forger plays a run on its seed (sending what the game sends as it goes), then
        // posts a value and uploads a replay made to back it.
        var forgeries = new List<(string Name, Func<ulong, Forged?> Forge, int? Posted, string Reason)>
        {
            ("a post with no replay", _ => null, 5000, ""),
            ("one input moved by a frame", s => InputMovedByAFrame(s) is var (_, moved, notes) ? new(moved, notes) : null, null, "the replay reaches|is not the one its note gave"),
            ("deltas scaled down", s => HonestRun.WithNotes(s) is var (r, notes) ? new(WithFrames(r, f => f.Select(x => x with { Delta = x.Delta / 2 })), notes) : null, null, "where this replay's time puts none"),
            ("a seed of its own", _ => new(HonestRun.Record(12345), []), null, "the seed is not the one issued"),
            ("another player's replay", _ => new(replay, honestNotes), null, "the seed is not the one issued"),
            ("another build", s => HonestRun.WithNotes(s) is var (r, notes) ? new(new Replay(r.Header with { BuildId = OtherBuild }, r.Frames), notes) : null, null, ""),
            ("a truncated file", s => HonestRun.WithNotes(s) is var (r, notes) ? new(r, notes) : null, null, "refused"),
            ("a random file", s => HonestRun.WithNotes(s) is var (r, notes) ? new(r, notes) : null, null, "refused"),
            ("an upload held back after the run", s => HonestRun.WithNotes(s) is var (r, notes) ? new(r, notes, Tail: 60) : null, null, "later than the run's last"),
            ("its last seconds slowed", s => HonestRun.WithNotes(s, cut: true) is var (r, notes) ? new(r, notes, EndDelay: 5) : null, null, "the note where the replay ends arrived 5.0 s late"),
            ("a run slowed by 10 %", s => HonestRun.WithNotes(s, 45) is var (r, notes) ? new(r, notes, Pace: 1.1) : null, null, "late: the run was slowed down"),
            ("notes that run ahead of the replay", s => HonestRun.WithNotes(s, 45) is var (r, notes) ? new(r, notes, Pace: 0.85) : null, null, "early: the replay claims time that did not pass"),
            ("a replay changed after a note was sent", s => HonestRun.WithNotes(s, 25) is var (r, notes)
                ? new(WithFrames(r, f => f.Select((x, i) => i is > 300 and < 3000 ? x with { Events = [] } : x)), notes) : null, -1, "is not the one its note gave: the replay was changed"),
            // Taken at this replay's own frames, so only their states can give them away.
            ("another run's notes", s => HonestRun.Record(s) is var r
                ? new(r, RunProgress.Due(r.Frames).Zip(HonestRun.WithNotes(s + 1, 60).Notes, (d, n) => n with { Frame = d.Frame }).ToList()) : null, null, "is not the one its note gave"),
            ("notes lost from the middle of the run", s => HonestRun.WithNotes(s, 25) is var (r, notes) ? new(r, notes.Take(1).ToList()) : null, null, "the progress notes stop at 10 s"),
            ("no notes at all", s => new(HonestRun.Record(s), []), null, "no progress note of the run reached the server"),
        };
        var forgers = new List<(string Name, Player Player, string Reason)>();
        var rng = new Random(3);
        foreach (var (name, forge, posted, reason) in forgeries)
        {
            var p = await api.NewPlayerAsync("forger");
            forgers.Add((name, p, reason));
            var (forgedRun, forgedSeed) = await bench.StartRunAsync(p);
            var forged = forge(forgedSeed);
            if (forged is not null)
                await bench.SendNotesAsync(p, forgedRun, forged.Replay, forged.Notes, forged.Pace, forged.EndDelay);
            bench.Clock.Advance(TimeSpan.FromSeconds(forged?.Tail ?? 10));
            // What the forger posts: the distance of the run it played (the moved and the scaled
            // replays keep their honest header), what its changed replay reaches, or its own claim.
            int value = posted switch
            {
                -1 => ReplayPlayer.Play(forged!.Replay).Distance,
                { } v => v,
                null => forged?.Replay.Header.Distance ?? 0,
            };
            await api.PostScoreAsync(p, "Default", value);
            if (forged is null) continue;
            byte[] bytes = Bytes(forged.Replay);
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
            else Assert.True(lines.Count == 1 && lines[0].StartsWith($"Replay: rejected for {p.PlayFabId}: ", StringComparison.Ordinal)
                && reason.Split('|').Any(r => lines[0].Contains(r, StringComparison.Ordinal)),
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
        var (ann, _, _, replay, _) = await bench.UploadHonestAsync("ann");
        ulong seed = replay.Header.Seed;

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

    [StoreTheory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task An_honest_run_whose_end_panel_held_an_advertisement_for_100_s_is_verified_and_so_is_one_uploaded_late(string store)
    {
        await using var bench = await StartAsync(store);
        // Cut for upload as the game cuts a best: the note of where it ends times its last
        // seconds, so an upload from the game's next start, ten minutes on, is as good.
        var (late, _, lateDistance, _, _) = await bench.UploadHonestAsync("killed", uploadAfter: 600, cut: true);
        var (p, _, distance, replay, notes) = await bench.UploadHonestAsync("patient", heldOnPanel: 100);
        // The held time is the run's real time: its notes went on through the advertisement.
        Assert.True(replay.WallSeconds > replay.RealSeconds + 99, $"{replay.WallSeconds} s of {replay.RealSeconds} s played");
        Assert.True(notes.Count >= 11, $"{notes.Count} notes");
        await bench.VerifyAsync();
        Assert.Contains($"Replay: verified {distance} for {p.PlayFabId}", bench.Lines);
        Assert.Contains($"Replay: verified {lateDistance} for {late.PlayFabId}", bench.Lines);
        Assert.Contains((p.PlayFabId, distance, true), await bench.BoardAsync(p));
    }
}
