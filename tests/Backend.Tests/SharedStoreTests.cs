/*
 * Checks that two servers on one PostgreSQL database pass scores, names, revoked tickets and
 * verdicts on to each other. One runs inside the test; the second is a child process started by
 * ServerProcess, or another TestServer on the same store. Changes arrive with a delay, so a test
 * acts on one side and polls the other through Until, which fails after Deadline. Two tests give
 * their statistic a random tail, so the boards they compare in full hold only their own rows.
 */
using System.Diagnostics;
using System.Net;
using Flipside.Backend.Storage;
using Flipside.Backend.Tests.Support;

namespace Flipside.Backend.Tests;

/// <summary>Two server processes on one PostgreSQL database keep their boards and tickets in step.</summary>
public sealed class SharedStoreTests
{
    // Generous: the machine is shared; the server's own budget is a second.
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(30);

    [PostgresFact]
    public async Task A_change_on_one_server_reaches_the_other()
    {
        await using var here = await TestServer.StartAsync("postgres");
        using var there = await ServerProcess.StartAsync(here.Options.Database!);
        using var thereHttp = new HttpClient { BaseAddress = there.BaseUrl };
        var thereApi = new ApiClient(thereHttp);
        var stat = "Shared" + Guid.NewGuid().ToString("N")[..8];

        var p = await here.Api.NewPlayerAsync("p");
        var q = await thereApi.NewPlayerAsync("q");
        Assert.Equal(HttpStatusCode.OK, (await here.Api.PostScoreAsync(p, stat, 50)).Status);
        await Until(async () => (await thereApi.BoardAsync(q, stat)).Select(e => (e.Id, e.Position, e.Value)).SequenceEqual([(p.PlayFabId, 0, 50)]));

        // The other way, and a tie reached later goes behind.
        await thereApi.PostScoreAsync(q, stat, 70);
        var r = await thereApi.NewPlayerAsync("r");
        await thereApi.PostScoreAsync(r, stat, 50);
        // p and r both have 50, and p reached it first, so the order is q with 70, then p, then r.
        await Until(async () => (await here.Api.BoardAsync(p, stat)).Select(e => e.Id).SequenceEqual([q.PlayFabId, p.PlayFabId, r.PlayFabId]));

        // A new name shows on the other server's boards.
        await here.Api.PostAsync("/Client/UpdateUserTitleDisplayName", new { DisplayName = "renamed" }, ticket: p.Ticket);
        // Index 1 is p, who stands behind q's 70.
        await Until(async () => (await thereApi.BoardAsync(q, stat))[1].Name == "renamed");

        // A player's tickets revoked here stop working there, where they were already known.
        Assert.Equal(HttpStatusCode.OK, (await thereApi.PostAsync("/Client/GetLeaderboard", new { StatisticName = stat }, ticket: p.Ticket)).Status);
        await here.Backend.Context.Game.RevokeTicketsAsync(p.PlayFabId, CancellationToken.None);
        (await here.Api.PostAsync("/Client/GetLeaderboard", new { StatisticName = stat }, ticket: p.Ticket)).AssertError(HttpStatusCode.Unauthorized, "NotAuthorized");
        // The server that revoked the ticket has to refuse it at once; this one learns of it
        // through the database, so it is polled. The check on q's ticket afterwards shows that
        // only one player's tickets went.
        await Until(async () => (await thereApi.PostAsync("/Client/GetLeaderboard", new { StatisticName = stat }, ticket: p.Ticket)).Status == HttpStatusCode.Unauthorized);
        Assert.Equal(HttpStatusCode.OK, (await thereApi.PostAsync("/Client/GetLeaderboard", new { StatisticName = stat }, ticket: q.Ticket)).Status);
    }

    [PostgresFact]
    public async Task A_change_numbered_first_and_committed_last_still_reaches_the_other_server()
    {
        await using var here = await TestServer.StartAsync("postgres");
        await using var there = await TestServer.StartOnSameStoreAsync(here, o => o);
        var stat = "Late" + Guid.NewGuid().ToString("N")[..8];
        var (x, y) = (await here.Api.NewPlayerAsync("x"), await here.Api.NewPlayerAsync("y"));
        await here.Api.PostScoreAsync(x, stat, 10);
        // Waits until the other server shows x's first value, so the 99 written below has to reach
        // it as a change to a board it already serves.
        await Until(async () => (await there.Api.BoardAsync(x, stat)).Count == 1);

        // A write as a post makes it: the change lock shared, then a change number, held open.
        await using var held = new Npgsql.NpgsqlConnection(here.Options.Database);
        await held.OpenAsync();
        await using var tx = await held.BeginTransactionAsync();
        await Sql(held, tx, Database.ChangeLockSql);
        // nextval hands out the number now, but the new value stays invisible to others until the
        // commit. A server that read on past a later number in the meantime would never come back
        // for this one. Only x has a row for the statistic so far, so only x is changed.
        await Sql(held, tx, $"UPDATE statistic_values SET value = 99, version = version + 1, change_seq = nextval('{Database.ChangeSequence}') WHERE statistic = '{stat}'");

        // A later number commits first; the other server must not look past the open one.
        var later = here.Api.PostScoreAsync(y, stat, 50);
        // Either outcome lets the test go on: y's row already shows on the other server, or some
        // session is waiting for the advisory lock. The count runs on the held connection, inside
        // its open transaction.
        await Until(async () => (await there.Api.BoardAsync(x, stat)).Count == 2
            || await Sql(held, null, "SELECT COUNT(*) FROM pg_locks WHERE locktype = 'advisory' AND objid = 4672012 AND NOT granted") is > 0L);
        await tx.CommitAsync();
        Assert.Equal(HttpStatusCode.OK, (await later).Status);
        await Until(async () => (await there.Api.BoardAsync(x, stat)).Select(e => (e.Id, e.Value)).SequenceEqual([(x.PlayFabId, 99), (y.PlayFabId, 50)]));
    }

    private static async Task<object?> Sql(Npgsql.NpgsqlConnection c, Npgsql.NpgsqlTransaction? tx, string sql)
    {
        await using var cmd = new Npgsql.NpgsqlCommand(sql, c, tx);
        return await cmd.ExecuteScalarAsync();
    }

    [PostgresFact]
    public async Task A_verdict_stored_beside_one_server_reaches_the_boards_of_both()
    {
        // The child process below is given only the database, so it has to learn of the title "vo"
        // from the store before q can join it there.
        await using var here = await TestServer.StartAsync("postgres", o => o with { Titles = [.. o.Titles, new TitleConfig("vo") { VerifiedOnly = true }] });
        using var there = await ServerProcess.StartAsync(here.Options.Database!);
        using var thereHttp = new HttpClient { BaseAddress = there.BaseUrl };
        var thereApi = new ApiClient(thereHttp);

        var p = await here.Api.NewPlayerAsync("p");
        var q = await thereApi.NewPlayerAsync("q", "vo");
        await here.Api.PostScoreAsync(p, "Default", 50);
        await thereApi.PostScoreAsync(q, "Default", 80);
        // As a verifier process does it: no server is told but through the store's notice.
        await VerifiedBoardTests.StoreVerdictAsync(here, "flipside", "Default", p.PlayFabId, 50);
        await VerifiedBoardTests.StoreVerdictAsync(here, "vo", "Default", q.PlayFabId, 80);
        foreach (var api in new[] { here.Api, thereApi })
        {
            await Until(async () => (await VerifiedBoardTests.RowsAsync(api, p, "Default")).SequenceEqual([(p.PlayFabId, 0, 50, true)]));
            await Until(async () => (await VerifiedBoardTests.RowsAsync(api, q, "Default")).SequenceEqual([(q.PlayFabId, 0, 80, true)]));
        }
    }

    private static async Task Until(Func<Task<bool>> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!await condition())
        {
            // Looked at only after a failed try, so the condition is tested at least once and
            // passes whenever it holds.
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

        public static async Task<ServerProcess> StartAsync(string database)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            // Port 0 lets the system pick a free port, so the real address is known only from what
            // the program prints.
            foreach (var a in new[] { typeof(BackendHost).Assembly.Location, "--urls", "http://127.0.0.1:0", "--db", database })
                start.ArgumentList.Add(a);
            var process = Process.Start(start)!;
            // Read and thrown away: a redirected pipe that nobody reads fills up and would block
            // the child. Standard output is drained the same way once the address is known.
            _ = process.StandardError.ReadToEndAsync();
            const string ready = "Flipside back end listening on ";
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            try
            {
                // Ends in one of three ways: the ready line, whose remainder is the address; a
                // null line when the output closes, which leads to the exception below; or
                // cancellation after 60 seconds.
                while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
                {
                    var at = line.IndexOf(ready, StringComparison.Ordinal);
                    if (at >= 0)
                    {
                        _ = process.StandardOutput.ReadToEndAsync();
                        return new ServerProcess(process, new Uri(line[(at + ready.Length)..].Trim()));
                    }
                }
                throw new InvalidOperationException("The server program ended before it listened.");
            }
            catch
            {
                // The caller has no object to dispose yet, so a failed start must end the child
                // here or it would outlive the test.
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
                // Usings unwind in reverse order, so this runs before the in-process server is
                // disposed; the wait makes sure that the child is gone by then.
                _process.WaitForExit();
            }
            _process.Dispose();
        }
    }
}
