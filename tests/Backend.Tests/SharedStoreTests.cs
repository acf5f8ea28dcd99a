/*
 * Runs one server inside the test process and a second as a child process on the same PostgreSQL
 * database, then checks that a change made through one is seen through the other. Changes travel
 * with a delay, so the tests poll with Until instead of asserting at once. ServerProcess starts
 * the child, learns its address from its output and kills it on disposal.
 */
using System.Diagnostics;
using System.Net;
using Flipside.Backend.Tests.Support;

namespace Flipside.Backend.Tests;

/// <summary>Two server processes on one PostgreSQL database keep their boards and tickets in step.</summary>
public sealed class SharedStoreTests
{
    // Generous: the machine is shared; the server's own budget is a second.
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Covers scores in both directions, a new display name and revoked tickets. The steps build on
    /// one another: the later checks rely on the board order set up by the earlier ones.
    /// </summary>
    [PostgresFact]
    public async Task A_change_on_one_server_reaches_the_other()
    {
        await using var here = await TestServer.StartAsync("postgres");
        using var there = await ServerProcess.StartAsync(here.Options.Database!);
        using var thereHttp = new HttpClient { BaseAddress = there.BaseUrl };
        var thereApi = new ApiClient(thereHttp);
        // A statistic name of its own keeps other players off this board, so whole boards can be
        // compared exactly.
        var stat = "Shared" + Guid.NewGuid().ToString("N")[..8];

        var p = await here.Api.NewPlayerAsync("p");
        var q = await thereApi.NewPlayerAsync("q");
        Assert.Equal(HttpStatusCode.OK, (await here.Api.PostScoreAsync(p, stat, 50)).Status);
        // Reading the board here also means the second server has already served it once, so the
        // later changes must reach a board it has in use.
        await Until(async () => (await thereApi.BoardAsync(q, stat)).Select(e => (e.Id, e.Position, e.Value)).SequenceEqual([(p.PlayFabId, 0, 50)]));

        // The other way, and a tie reached later goes behind.
        await thereApi.PostScoreAsync(q, stat, 70);
        // r posts 50 after p already has 50, and q has 70, so the expected order on the first
        // server is q, p, r.
        var r = await thereApi.NewPlayerAsync("r");
        await thereApi.PostScoreAsync(r, stat, 50);
        await Until(async () => (await here.Api.BoardAsync(p, stat)).Select(e => e.Id).SequenceEqual([q.PlayFabId, p.PlayFabId, r.PlayFabId]));

        // A new name shows on the other server's boards.
        await here.Api.PostAsync("/Client/UpdateUserTitleDisplayName", new { DisplayName = "renamed" }, ticket: p.Ticket);
        await Until(async () => (await thereApi.BoardAsync(q, stat))[1].Name == "renamed");

        // A player's tickets revoked here stop working there, where they were already known.
        Assert.Equal(HttpStatusCode.OK, (await thereApi.PostAsync("/Client/GetLeaderboard", new { StatisticName = stat }, ticket: p.Ticket)).Status);
        // Revoking goes straight to the backend object, which the test can reach just for the
        // server in its own process. The second server has to learn of it by way of the store.
        await here.Backend.Context.Game.RevokeTicketsAsync(p.PlayFabId, CancellationToken.None);
        (await here.Api.PostAsync("/Client/GetLeaderboard", new { StatisticName = stat }, ticket: p.Ticket)).AssertError(HttpStatusCode.Unauthorized, "NotAuthorized");
        await Until(async () => (await thereApi.PostAsync("/Client/GetLeaderboard", new { StatisticName = stat }, ticket: p.Ticket)).Status == HttpStatusCode.Unauthorized);
        // Revoking p's tickets must leave q's alone; a server that dropped all its known tickets
        // and could not look them up again would fail here.
        Assert.Equal(HttpStatusCode.OK, (await thereApi.PostAsync("/Client/GetLeaderboard", new { StatisticName = stat }, ticket: q.Ticket)).Status);
    }

    /// <summary>
    /// The verdicts are written to the store directly, one for the ordinary title and one for a
    /// title that is set to verified entries only.
    /// </summary>
    [PostgresFact]
    public async Task A_verdict_stored_beside_one_server_reaches_the_boards_of_both()
    {
        await using var here = await TestServer.StartAsync("postgres", o => o with { Titles = [.. o.Titles, new TitleConfig("vo") { VerifiedOnly = true }] });
        using var there = await ServerProcess.StartAsync(here.Options.Database!);
        using var thereHttp = new HttpClient { BaseAddress = there.BaseUrl };
        var thereApi = new ApiClient(thereHttp);

        var p = await here.Api.NewPlayerAsync("p");
        // The player belongs to the second title, so the two Default statistics are separate
        // boards and both players can be at position 0.
        var q = await thereApi.NewPlayerAsync("q", "vo");
        await here.Api.PostScoreAsync(p, "Default", 50);
        await thereApi.PostScoreAsync(q, "Default", 80);
        // As a verifier process does it: no server is told but through the store's notice.
        await VerifiedBoardTests.StoreVerdictAsync(here, "flipside", "Default", p.PlayFabId, 50);
        await VerifiedBoardTests.StoreVerdictAsync(here, "vo", "Default", q.PlayFabId, 80);
        // Each server is asked about both boards. That covers the player who was created and
        // scored on that server and the one who was not.
        foreach (var api in new[] { here.Api, thereApi })
        {
            // The final true is the verified mark. The score was posted before the verdict, so the
            // row must change without a new post.
            await Until(async () => (await VerifiedBoardTests.RowsAsync(api, p, "Default")).SequenceEqual([(p.PlayFabId, 0, 50, true)]));
            await Until(async () => (await VerifiedBoardTests.RowsAsync(api, q, "Default")).SequenceEqual([(q.PlayFabId, 0, 80, true)]));
        }
    }

    /// <summary>
    /// Checks the condition at least once, then every 20 ms or so until it holds. The deadline is
    /// looked at after a check that fails, and passing it fails the test.
    /// </summary>
    private static async Task Until(Func<Task<bool>> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!await condition())
        {
            Assert.True(clock.Elapsed < Deadline, $"not seen within {Deadline.TotalSeconds} s");
            await Task.Delay(20);
        }
    }

    /// <summary>The server program in a process of its own, on a free port.</summary>
    private sealed class ServerProcess : IDisposable
    {
        private readonly Process _process;

        private ServerProcess(Process process, Uri baseUrl)
        {
            _process = process;
            BaseUrl = baseUrl;
        }

        public Uri BaseUrl { get; }

        /// <summary>
        /// Returns only once the child has printed its listening address, so the caller can send
        /// requests straight away. On a timeout or an early exit the child is killed and the
        /// exception passed on.
        /// </summary>
        public static async Task<ServerProcess> StartAsync(string database)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            // Port 0 lets the system pick a free port, which avoids clashes but means the address
            // is known only from the child's output.
            foreach (var a in new[] { typeof(BackendHost).Assembly.Location, "--urls", "http://127.0.0.1:0", "--db", database })
                start.ArgumentList.Add(a);
            var process = Process.Start(start)!;
            // Standard error is redirected, so something must read it; a child that fills the pipe
            // would block on its next write.
            _ = process.StandardError.ReadToEndAsync();
            const string ready = "Flipside back end listening on ";
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            try
            {
                // ReadLineAsync gives null when the output ends, which leads to the exception
                // below. The 60-second token ends the wait if the child stays silent.
                while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
                {
                    var at = line.IndexOf(ready, StringComparison.Ordinal);
                    if (at >= 0)
                    {
                        // Keeps draining standard output after the address is found, for the same
                        // reason as standard error above.
                        _ = process.StandardOutput.ReadToEndAsync();
                        // Takes what follows the marker, whatever the log puts before it on the
                        // line.
                        return new ServerProcess(process, new Uri(line[(at + ready.Length)..].Trim()));
                    }
                }
                throw new InvalidOperationException("The server program ended before it listened.");
            }
            catch
            {
                // No ServerProcess exists yet to own the child, so it has to be ended here or it
                // would outlive the test.
                process.Kill();
                process.Dispose();
                throw;
            }
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                // Kill only requests the end, so this waits until the process is really gone.
                _process.WaitForExit();
            }
            _process.Dispose();
        }
    }
}
