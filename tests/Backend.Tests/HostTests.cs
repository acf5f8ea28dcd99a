/*
 * Checks that the backend host starts, shares a store with other hosts, keeps its data over a
 * restart and can be administered from the command line. The tests start hosts in the test process
 * through TestServer or BackendHost and talk to them over HTTP with ApiClient, while
 * RunServerProgramAsync runs the server assembly as a separate process and returns its exit code
 * and output. Tests that restart a host keep one data folder between the runs, so the first host
 * must be disposed before the next step uses the folder, and the folder is deleted last.
 */
using System.Diagnostics;
using System.Net;
using Flipside.Backend.Tests.Support;

namespace Flipside.Backend.Tests;

/// <summary>The embedded host, restarts on the same store, and the server program's command line.</summary>
public sealed class HostTests
{
    [Fact]
    public async Task Embedded_hosts_bind_loopback_on_free_ports_and_report_health()
    {
        await using var a = await TestServer.StartAsync("sqlite");
        await using var b = await TestServer.StartAsync("sqlite");
        foreach (var s in new[] { a, b })
        {
            Assert.Equal("127.0.0.1", s.Http.BaseAddress!.Host);
            Assert.NotEqual(0, s.Http.BaseAddress.Port);
            var health = (await s.Api.GetAsync("/health")).Json;
            Assert.Equal("ok", health.GetProperty("status").GetString());
            Assert.Equal("sqlite", health.GetProperty("store").GetString());
        }
        Assert.NotEqual(a.Http.BaseAddress!.Port, b.Http.BaseAddress!.Port);
    }

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Postgres_and_sqlite_report_their_store(string store)
    {
        await using var s = await TestServer.StartAsync(store);
        Assert.Equal(store, (await s.Api.GetAsync("/health")).Json.GetProperty("store").GetString());
    }

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Servers_starting_at_once_on_one_empty_store_share_one_schema(string store)
    {
        var (folder, db, admin, database) = await TestServer.NewStoreAsync(store);
        try
        {
            var options = TestServer.TestDefaults(store) with { DataDirectory = folder, Database = db };
            // WhenAll enumerates the lazy Select at once, so the four starts overlap instead of
            // running in turn. That makes them compete to create the schema; started one by one,
            // the later three would find it finished.
            var servers = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => BackendHost.StartAsync(options)));
            try
            {
                // An account made through one server logs in through every other.
                using var first = new HttpClient { BaseAddress = servers[0].BaseUrl };
                var name = ApiClient.NewName("shared");
                await new ApiClient(first).CreateAccountAsync(name);
                foreach (var s in servers)
                {
                    using var http = new HttpClient { BaseAddress = s.BaseUrl };
                    var api = new ApiClient(http);
                    Assert.Equal(Flipside.Backend.Storage.Schema.LatestVersion, (await api.GetAsync("/health")).Json.GetProperty("schemaVersion").GetInt32());
                    Assert.Equal(HttpStatusCode.OK, (await api.LoginAsync(name)).Status);
                }
            }
            finally
            {
                // The servers go before the outer finally drops the store, so none of them still
                // has it open by then.
                foreach (var s in servers)
                    await s.DisposeAsync();
            }
        }
        finally
        {
            await TestServer.DropStoreAsync(folder, admin, database);
        }
    }

    [Fact]
    public async Task The_store_survives_a_restart_and_titles_are_added_on_start()
    {
        var folder = Path.Combine(Path.GetTempPath(), "flipside-backend-tests", Guid.NewGuid().ToString("N"));
        var options = TestServer.TestDefaults("sqlite") with { DataDirectory = folder };
        string name, playFabId;
        // The block disposes the first host before the file check and the second start. Only name
        // and playFabId outlive it, to find the same player again.
        await using (var first = await BackendHost.StartAsync(options))
        {
            using var http = new HttpClient { BaseAddress = first.BaseUrl };
            var api = new ApiClient(http);
            var p = await api.NewPlayerAsync();
            (name, playFabId) = (p.Name, p.PlayFabId);
            await api.PostScoreAsync(p, "Default", 77);
        }
        Assert.True(File.Exists(Path.Combine(folder, BackendOptions.DefaultDatabaseFile)));

        // The same folder is opened with the title sequel added to the list, so this start has to
        // register it in a store that already holds data.
        await using (var second = await BackendHost.StartAsync(options with { Titles = [.. options.Titles, new TitleConfig("sequel")] }))
        {
            using var http = new HttpClient { BaseAddress = second.BaseUrl };
            var api = new ApiClient(http);
            var token = await api.TokenAsync(name);
            // With createAccount false the login can only succeed if the player made before the
            // restart was stored.
            var again = (await api.GameLoginAsync(token, createAccount: false)).Data;
            Assert.Equal(playFabId, again.GetProperty("PlayFabId").GetString());
            var p = new Player(name, "", token, playFabId, again.GetProperty("SessionTicket").GetString()!);
            Assert.Equal((playFabId, 77), (await api.BoardAsync(p, "Default", friends: true)).Select(e => (e.Id, e.Value)).Single());
            Assert.True((await api.GameLoginAsync(token, "sequel")).Data.GetProperty("NewlyCreated").GetBoolean());
            Assert.Equal(HttpStatusCode.OK, (await api.GetAsync("/ads/interstitial?adUnit=sequel-interstitial")).Status);
        }
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Starts the server assembly with dotnet and the given arguments, waits for it to end and
    /// returns the exit code with standard output followed by standard error. It suits only
    /// commands that end by themselves, as the wait has no time limit.
    /// </summary>
    private static async Task<(int Code, string Out)> RunServerProgramAsync(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(typeof(BackendHost).Assembly.Location);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both reads start before the wait. A child that fills a redirected pipe blocks until
        // someone reads it, so waiting first could hang both processes.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        return (process.ExitCode, await output + await error);
    }

    [Fact]
    public async Task Server_program_documents_its_options()
    {
        var (code, output) = await RunServerProgramAsync("--help");
        Assert.Equal(0, code);
        foreach (var option in new[] { "--urls", "--db", "--data-dir", "--title", "title", "friends" })
            Assert.Contains(option, output);
    }

    [Fact]
    public async Task Admin_commands_create_titles_and_friendships_in_the_store()
    {
        var folder = Path.Combine(Path.GetTempPath(), "flipside-backend-tests", Guid.NewGuid().ToString("N"));
        // Titles is emptied so that arcade can come only from the title command: the first run
        // refuses it with InvalidTitleId, and the second run uses the same options.
        var options = TestServer.TestDefaults("sqlite") with { DataDirectory = folder, Titles = [] };
        Player a, b;
        await using (var running = await BackendHost.StartAsync(options))
        {
            using var http = new HttpClient { BaseAddress = running.BaseUrl };
            var api = new ApiClient(http);
            var (an, aid, at) = await api.NewUserAsync("a");
            var (bn, bid, bt) = await api.NewUserAsync("b");
            (await api.GameLoginAsync(at, "arcade")).AssertError(HttpStatusCode.BadRequest, "InvalidTitleId");
            // The PlayFab id and ticket stay blank until Join fills them in, since arcade does not
            // exist yet.
            a = new Player(an, aid, at, "", "");
            b = new Player(bn, bid, bt, "", "");
        }

        var title = await RunServerProgramAsync("title", "add", "arcade", "--statistic", "Laps=sum", "--data-dir", folder);
        Assert.True(title.Code == 0, title.Out);
        var friends = await RunServerProgramAsync("friends", "add", a.Name, b.UserId, "--data-dir", folder);
        Assert.True(friends.Code == 0, friends.Out);
        Assert.NotEqual(0, (await RunServerProgramAsync("friends", "add", a.Name, "no-such-account", "--data-dir", folder)).Code);
        Assert.NotEqual(0, (await RunServerProgramAsync("title", "add", "x", "--statistic", "S=median", "--data-dir", folder)).Code);

        await using (var running = await BackendHost.StartAsync(options))
        {
            using var http = new HttpClient { BaseAddress = running.BaseUrl };
            var api = new ApiClient(http);
            // Logs in to arcade with the access token from the first run, which must therefore
            // outlive the restart, and returns a copy of the player with id and ticket set.
            async Task<Player> Join(Player p)
            {
                var d = (await api.GameLoginAsync(p.AccessToken, "arcade")).Data;
                return p with { PlayFabId = d.GetProperty("PlayFabId").GetString()!, Ticket = d.GetProperty("SessionTicket").GetString()! };
            }
            a = await Join(a);
            b = await Join(b);
            await api.PostScoreAsync(a, "Laps", 2);
            await api.PostScoreAsync(a, "Laps", 3);
            await api.PostScoreAsync(b, "Laps", 4);
            // Laps was added as a sum, so a has 2 + 3 = 5 and leads b's 4; if the highest post
            // counted, a would have 3 and come second. Reading b's friends board also shows that
            // the friends command linked the two.
            Assert.Equal(new[] { (a.PlayFabId, 5), (b.PlayFabId, 4) }, (await api.BoardAsync(b, "Laps", friends: true)).Select(e => (e.Id, e.Value)));
            Assert.Equal(HttpStatusCode.OK, (await api.GetAsync("/ads/interstitial?adUnit=arcade-interstitial")).Status);
        }
        Directory.Delete(folder, recursive: true);
    }
}
