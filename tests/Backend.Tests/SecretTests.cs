/*
 * Walks one player through account creation, login, play, failed logins and logout, collecting the
 * replies on the way. It then searches the server log, those replies and, for SQLite, the raw
 * database files for the passwords, the token and the ticket. Checks that known text is present
 * guard against searching empty output.
 */
using System.Net;
using System.Text;
using Flipside.Backend.Tests.Support;

namespace Flipside.Backend.Tests;

/// <summary>Passwords, tokens and tickets appear in no log, no other reply and not in the store.</summary>
public sealed class SecretTests
{
    [StoreTheory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Secrets_never_reach_logs_replies_or_the_store(string store)
    {
        // Two failures are enough to throttle the account, so the third login below is refused
        // although its password is right.
        await using var server = await TestServer.StartAsync(store, o => o with { LoginFailuresPerAccount = 2 });
        var api = server.Api;
        var name = ApiClient.NewName("secretive");
        const string password = "p4ss-word-that-must-stay-hidden";
        const string wrong = "a-wrong-guess-also-hidden";
        // The successful login and game login are left out of this list, because their replies are
        // where the token and the ticket are handed out.
        var replies = new List<Reply>();

        replies.Add(await api.PostAsync("/identity/accounts", new { name, password }));
        var login = await api.LoginAsync(name, password, "user_friends");
        var token = login.Json.GetProperty("accessToken").GetString()!;
        var gameLogin = await api.GameLoginAsync(token);
        var ticket = gameLogin.Data.GetProperty("SessionTicket").GetString()!;
        var p = new Player(name, login.Json.GetProperty("userId").GetString()!, token, gameLogin.Data.GetProperty("PlayFabId").GetString()!, ticket);

        replies.Add(await api.GetAsync("/graph/me", token));
        replies.Add(await api.GetAsync("/graph/me/picture?redirect=false", token));
        replies.Add(await api.PostAsync("/graph/me/feed", new { link = "https://example.org/" }, bearer: token));
        replies.Add(await api.PostScoreAsync(p, "Default", 5));
        replies.Add(await api.PostAsync("/Client/GetLeaderboard", new { StatisticName = "Default" }, ticket: ticket));
        // The altered token still contains the real one, so a reply or log line that echoed the
        // refused value would be caught by the search. The altered ticket below works the same
        // way.
        replies.Add(await api.GameLoginAsync(token + "x"));
        replies.Add(await api.PostScoreAsync(p with { Ticket = ticket + "x" }, "Default", 5));
        replies.Add(await api.PostAsync("/Client/UpdateUserTitleDisplayName", new { DisplayName = new string('x', 65) }, ticket: ticket));
        replies.Add(await api.LoginAsync(name, wrong));
        replies.Add(await api.LoginAsync(name, wrong));
        replies.Add(await api.LoginAsync(name, password)); // throttled now
        // Logout comes after the other calls that need the token, and the call after it tries the
        // same token once more.
        replies.Add(await api.PostAsync("/identity/logout", null, bearer: token));
        replies.Add(await api.GetAsync("/graph/me", token));

        string[] secrets = [password, wrong, token, ticket];
        foreach (var secret in secrets)
        {
            Assert.DoesNotContain(secret, server.Log.All);
            foreach (var r in replies)
                Assert.DoesNotContain(secret, r.Text);
        }
        // The log did record what happened, so the check above looked at something.
        Assert.Contains(p.UserId, server.Log.All);
        // Confirms that the throttled path was reached and its reply was among those searched.
        Assert.Contains(replies, r => r.Status == HttpStatusCode.TooManyRequests);

        if (store == "sqlite")
        {
            // The pattern also matches files SQLite keeps beside the database, such as a
            // write-ahead log, which can hold rows not yet in the main file.
            var bytes = Directory.GetFiles(Path.GetDirectoryName(server.SqlitePath)!, "backend.db*").SelectMany(File.ReadAllBytes).ToArray();
            // Latin-1 turns each byte into one character, so binary pages decode without loss and
            // ASCII text in them stays searchable.
            var text = Encoding.Latin1.GetString(bytes);
            // Finding the account name shows that the files read do hold this player's data as
            // plain text.
            Assert.Contains(name, text);
            foreach (var secret in secrets)
                Assert.DoesNotContain(secret, text);
        }
    }
}
