using System.Diagnostics;
using System.Net.Http.Json;
using System.Reflection;
using System.Security.Cryptography;
using System.Text.Json;
using Flipside.Contracts;
using Flipside.Game.Replays;
using Flipside.Game.Tests.World;
using Flipside.Verifier;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Flipside.Game.Tests.Platform;

/// <summary>
/// A game buying and sending the runs it played offline is killed at random moments, again and
/// again, while a verifier applies its runs' results: every purchase it kept is charged in the
/// end and every run it kept applied, none twice.
/// </summary>
public sealed class ProgressKillTests(OpenServer server, ITestOutputHelper output) : IClassFixture<OpenServer>
{
    private const int Kills = 30, RunFiles = 64;

    // The runs' whole names: a line cut short by the kill names none of them.
    private readonly HashSet<string> _runNames = new(StringComparer.Ordinal);
    private const long Start = 10_000_000;

    [Fact]
    public async Task A_game_killed_while_buying_and_while_its_runs_are_applied_never_counts_twice_and_loses_nothing_it_kept()
    {
        // Runs as the game records them, each on a seed of its own, with what each brought.
        var runs = Directory.CreateTempSubdirectory("flipside-kill-runs-").FullName;
        var gains = new Dictionary<string, (string Name, long Diamonds)>();
        var recorded = await Task.WhenAll(Enumerable.Range(0, RunFiles).Select(i => Task.Run(() =>
        {
            var replay = HonestRun.Record(0xAB00_0000_0000 + (ulong)i, playFor: 2);
            var played = ReplayPlayer.Play(replay);
            return (Name: $"{i:D3}-{played.Distance}", Bytes: ReplayCodec.Encode(replay), Diamonds: (long)(played.End.Diamonds - RunItems.Of(replay.Header.Saved).Diamonds));
        })));
        foreach (var (name, bytes, gain) in recorded)
        {
            File.WriteAllBytes(Path.Combine(runs, name + ".replay"), bytes);
            gains[Convert.ToHexStringLower(SHA256.HashData(bytes))] = (name, gain);
            _runNames.Add(name);
        }

        var (_, token) = await server.AccountAsync(LiveServer.NewName("killed"));
        var login = await server.Raw.PostAsJsonAsync(ApiRoutes.LoginWithFacebook.TrimStart('/'), new { TitleId = "flipside", AccessToken = token, CreateAccount = true });
        var data = (await login.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("data");
        var (playerId, ticket) = (data.GetProperty("PlayFabId").GetString()!, data.GetProperty("SessionTicket").GetString()!);
        using (var import = new HttpRequestMessage(HttpMethod.Post, ApiRoutes.ImportProgress.TrimStart('/')) { Content = JsonContent.Create(new { Diamonds = Start }) })
        {
            import.Headers.Add(ApiHeaders.Ticket, ticket);
            (await server.Raw.SendAsync(import)).EnsureSuccessStatusCode();
        }

        var outbox = Directory.CreateTempSubdirectory("flipside-kill-outbox-").FullName;
        var kept = new List<string>();
        var random = new Random(20270104);
        var workers = new VerifierService(server.StorePath, _ => { }) { Idle = TimeSpan.FromMilliseconds(20) };
        await using (workers)
        {
            workers.Start(2);
            for (int kill = 0; kill < Kills; kill++)
            {
                bool runsLeft = kept.Where(k => k.StartsWith("run ", StringComparison.Ordinal)).Distinct().Count() < RunFiles;
                kept.AddRange(Run(outbox, runs, ticket, killAfterMs: random.Next(30, 250), kill, runsLeft));
                output.WriteLine($"kill {kill}: {kept.Count} kept");
            }
            // Started once more, it sends what it kept and stops.
            Run(outbox, runs, ticket, killAfterMs: null, Kills);
        }
        // The verdicts still to come, then the game lets go of the runs whose verdicts are in.
        await using (var last = new VerifierService(server.StorePath, _ => { }))
            await last.DrainAsync(CancellationToken.None);
        Run(outbox, runs, ticket, killAfterMs: null, Kills + 1);
        var keptRuns = kept.Where(k => k.StartsWith("run ", StringComparison.Ordinal)).Select(k => k[4..]).ToHashSet();
        kept.RemoveAll(k => k.StartsWith("run ", StringComparison.Ordinal));

        await using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = server.StorePath, Mode = SqliteOpenMode.ReadOnly }.ToString());
        await db.OpenAsync();
        var charged = new Dictionary<string, string>();
        await using (var cmd = new SqliteCommand("SELECT id, outcome FROM progress_changes WHERE player_id = @p", db))
        {
            cmd.Parameters.AddWithValue("@p", playerId);
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync()) charged[r.GetString(0)] = r.GetString(1);
        }
        // Each file the game sent is one run (kept twice by a kill, it is still one), applied once.
        var applied = new List<(string Key, bool Counted)>();
        await using (var cmd = new SqliteCommand("SELECT offline_key, applied_at IS NOT NULL AND not_applied IS NULL FROM runs WHERE player_id = @p AND offline_key IS NOT NULL", db))
        {
            cmd.Parameters.AddWithValue("@p", playerId);
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync()) applied.Add((r.GetString(0), r.GetInt64(1) != 0));
        }
        long potions, diamonds;
        await using (var cmd = new SqliteCommand("SELECT potions, diamonds FROM player_progress WHERE player_id = @p", db))
        {
            cmd.Parameters.AddWithValue("@p", playerId);
            await using var r = await cmd.ExecuteReaderAsync();
            Assert.True(await r.ReadAsync());
            (potions, diamonds) = (r.GetInt64(0), r.GetInt64(1));
        }
        output.WriteLine($"{Kills} kills, {kept.Count} purchases kept, {charged.Count} charged, {keptRuns.Count} runs kept, {applied.Count} applied");
        Assert.True(kept.Count > Kills, $"only {kept.Count} purchases were kept");
        Assert.True(keptRuns.Count > Kills / 3, $"only {keptRuns.Count} runs were kept");
        Assert.All(applied, a => Assert.True(a.Counted, $"run {gains[a.Key].Name} was not applied"));
        Assert.Empty(keptRuns.Except(applied.Select(a => gains[a.Key].Name)));
        // Nothing kept is lost; nothing is charged but once per purchase.
        Assert.DoesNotContain(kept, id => !charged.ContainsKey(id));
        Assert.All(charged.Values, outcome => Assert.Equal("None", outcome));
        Assert.Equal(charged.Count, potions);
        Assert.Equal(Start - 100 * potions + applied.Sum(a => gains[a.Key].Diamonds), diamonds);
        Assert.Empty(Directory.GetFiles(outbox));
        Directory.Delete(outbox, recursive: true);
        Directory.Delete(runs, recursive: true);
    }

    /// <summary>Starts the buyer and kills it after a while (or lets it drain); returns the purchases it said it kept.</summary>
    private List<string> Run(string outbox, string runs, string ticket, int? killAfterMs, int kill, bool runsLeft = false)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { BuyerPath(), outbox, server.BaseUrl.ToString(), ticket, runs }) start.ArgumentList.Add(a);
        if (killAfterMs is null) start.ArgumentList.Add("drain");
        using var child = Process.Start(start)!;
        var stderr = child.StandardError.ReadToEndAsync();
        var kept = new List<string>();
        using var first = new ManualResetEventSlim();
        using var sending = new ManualResetEventSlim();
        using var keptRun = new ManualResetEventSlim();
        var reader = new Thread(() =>
        {
            while (child.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith("send run ", StringComparison.Ordinal)) sending.Set();
                // A line cut short by the kill has no id of 32 characters, nor a run's whole name.
                if (line.StartsWith("kept run ", StringComparison.Ordinal) && _runNames.Contains(line[9..]))
                {
                    lock (kept) kept.Add(line[5..]);
                    keptRun.Set();
                }
                else if (line.StartsWith("kept ", StringComparison.Ordinal) && line.Length == 37) lock (kept) kept.Add(line[5..]);
                first.Set();
            }
            first.Set();
        });
        reader.Start();
        if (killAfterMs is { } ms)
        {
            // Generous: only a hung buyer takes this long.
            first.Wait(TimeSpan.FromSeconds(60));
            // Every third start is killed as a run's upload goes out (or after its while, with no run left to send).
            if (kill % 3 == 0) sending.Wait(ms);
            else
            {
                // Every other third start first keeps a run, so how many runs the test covers does not hang on the machine's speed.
                if (kill % 3 == 1 && runsLeft) keptRun.Wait(TimeSpan.FromSeconds(60));
                Thread.Sleep(ms);
            }
            if (child.HasExited) Assert.Fail($"kill {kill}: the buyer stopped by itself; stderr: {stderr.Result}");
            child.Kill();
        }
        else if (!child.WaitForExit(TimeSpan.FromSeconds(120))) child.Kill();
        child.WaitForExit();
        reader.Join();
        if (killAfterMs is null) Assert.True(child.ExitCode == 0, $"the drain failed: {stderr.Result}");
        lock (kept) return kept.ToList();
    }

    private static string BuyerPath()
    {
        var path = typeof(ProgressKillTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "ProgressCrashBuyerPath").Value!;
        Assert.True(File.Exists(path), $"the buyer is not built at {path}");
        return path;
    }
}
