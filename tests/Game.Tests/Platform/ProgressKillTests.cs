using System.Diagnostics;
using System.Net.Http.Json;
using System.Reflection;
using System.Text.Json;
using Flipside.Contracts;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Flipside.Game.Tests.Platform;

/// <summary>
/// A buying game is killed at random moments, again and again: every purchase it kept is
/// charged in the end, and none twice.
/// </summary>
public sealed class ProgressKillTests(OpenServer server, ITestOutputHelper output) : IClassFixture<OpenServer>
{
    private const int Kills = 30;
    private const long Start = 10_000_000;

    [Fact]
    public async Task A_game_killed_while_buying_never_pays_twice_and_loses_no_purchase_it_kept()
    {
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
        for (int kill = 0; kill < Kills; kill++)
        {
            kept.AddRange(Run(outbox, ticket, killAfterMs: random.Next(30, 250), kill));
            output.WriteLine($"kill {kill}: {kept.Count} kept");
        }
        // Started once more, it sends what it kept and stops.
        Run(outbox, ticket, killAfterMs: null, Kills);

        await using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = server.StorePath, Mode = SqliteOpenMode.ReadOnly }.ToString());
        await db.OpenAsync();
        var charged = new Dictionary<string, string>();
        await using (var cmd = new SqliteCommand("SELECT id, outcome FROM progress_changes WHERE player_id = @p", db))
        {
            cmd.Parameters.AddWithValue("@p", playerId);
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync()) charged[r.GetString(0)] = r.GetString(1);
        }
        long potions, diamonds;
        await using (var cmd = new SqliteCommand("SELECT potions, diamonds FROM player_progress WHERE player_id = @p", db))
        {
            cmd.Parameters.AddWithValue("@p", playerId);
            await using var r = await cmd.ExecuteReaderAsync();
            Assert.True(await r.ReadAsync());
            (potions, diamonds) = (r.GetInt64(0), r.GetInt64(1));
        }
        output.WriteLine($"{Kills} kills, {kept.Count} purchases kept, {charged.Count} charged");
        Assert.True(kept.Count > Kills, $"only {kept.Count} purchases were kept");
        // Nothing kept is lost; nothing is charged but once per purchase.
        Assert.DoesNotContain(kept, id => !charged.ContainsKey(id));
        Assert.All(charged.Values, outcome => Assert.Equal("None", outcome));
        Assert.Equal(charged.Count, potions);
        Assert.Equal(Start - 100 * potions, diamonds);
        Assert.Empty(Directory.GetFiles(outbox));
        Directory.Delete(outbox, recursive: true);
    }

    /// <summary>Starts the buyer and kills it after a while (or lets it drain); returns the purchases it said it kept.</summary>
    private List<string> Run(string outbox, string ticket, int? killAfterMs, int kill)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { BuyerPath(), outbox, server.BaseUrl.ToString(), ticket }) start.ArgumentList.Add(a);
        if (killAfterMs is null) start.ArgumentList.Add("drain");
        using var child = Process.Start(start)!;
        var stderr = child.StandardError.ReadToEndAsync();
        var kept = new List<string>();
        using var first = new ManualResetEventSlim();
        var reader = new Thread(() =>
        {
            while (child.StandardOutput.ReadLine() is { } line)
            {
                // A line cut short by the kill has no id of 32 characters.
                if (line.StartsWith("kept ", StringComparison.Ordinal) && line.Length == 37) lock (kept) kept.Add(line[5..]);
                first.Set();
            }
            first.Set();
        });
        reader.Start();
        if (killAfterMs is { } ms)
        {
            // Generous: only a hung buyer takes this long.
            first.Wait(TimeSpan.FromSeconds(60));
            Thread.Sleep(ms);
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
