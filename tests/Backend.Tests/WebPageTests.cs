/*
 * Checks the HTML, headers and pictures that the back end serves to a browser. Each test starts
 * its own server through ServerAsync, so no rows are shared between tests. Players, names and
 * scores go in through the game's API, then GetAsync fetches pages over HTTP and the test matches
 * exact pieces of markup. A change to the page templates or to the HTML encoder's output therefore
 * has to be carried into these strings. WebBrowserTests builds on the same server and player
 * helpers.
 */
using System.Net;
using System.Text.RegularExpressions;
using Flipside.Backend.Tests.Support;

namespace Flipside.Backend.Tests;

/// <summary>The web board and player pages: escaping, headers, tags, paging, and the addresses they link to.</summary>
public sealed partial class WebPageTests
{
    /// <summary>
    /// Markup that would run a script if a page wrote it unescaped. The tests spell out its escaped
    /// form by hand, here and in WebBrowserTests, so a change to this value must be made there too.
    /// </summary>
    internal const string EvilName = "<img src=x onerror=alert(1)>";

    /// <summary>A fresh server, so that the "Default" board holds only this test's rows.</summary>
    internal static Task<TestServer> ServerAsync(Uri? publicUrl = null) =>
        TestServer.StartAsync("sqlite", o => o with { PublicUrl = publicUrl });

    /// <summary>
    /// Puts a player on the "Default" board under a chosen display name. The score is what gives
    /// the player a row, so its status is checked here, where a failed setup is easier to see than
    /// in a missing piece of HTML later.
    /// </summary>
    internal static async Task<Player> NamedPlayerAsync(TestServer s, string name, int best)
    {
        var p = await s.Api.NewPlayerAsync();
        _ = (await s.Api.PostAsync("/Client/UpdateUserTitleDisplayName", new { DisplayName = name }, ticket: p.Ticket)).Data;
        Assert.Equal(HttpStatusCode.OK, (await s.Api.PostScoreAsync(p, "Default", best)).Status);
        return p;
    }

    /// <summary>
    /// The path is relative and resolves against the client's base address. The change callback
    /// runs just before sending, which lets a test add If-None-Match or replace Host. The request
    /// is disposed on return, but the response belongs to the caller.
    /// </summary>
    private static async Task<HttpResponseMessage> GetAsync(TestServer s, string path, Action<HttpRequestMessage>? change = null)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, path);
        change?.Invoke(req);
        return await s.Http.SendAsync(req);
    }

    [Fact]
    public async Task A_players_name_is_text_on_every_page_and_in_every_tag()
    {
        await using var s = await ServerAsync();
        // With 900 against 100 this player leads the board, so the name also lands in the board's
        // description tag, which names the leader. That puts it inside an attribute as well as in
        // the list.
        var evil = await NamedPlayerAsync(s, EvilName, 900);
        await NamedPlayerAsync(s, "Quote \" and 'apostrophe' & amp", 100);

        foreach (var path in new[] { "/", $"/players/{evil.PlayFabId}" })
        {
            var html = await (await GetAsync(s, path)).Content.ReadAsStringAsync();
            Assert.DoesNotContain("<img src=x", html, StringComparison.Ordinal);
            Assert.Contains("&lt;img src=x onerror=alert(1)&gt;", html, StringComparison.Ordinal);
            // The name in an attribute cannot close it.
            Assert.DoesNotMatch("content=\"[^\"]*<", html);
        }
        var board = await (await GetAsync(s, "/")).Content.ReadAsStringAsync();
        // Both kinds of quote and the ampersand must be encoded, and the ampersand only once: "&
        // amp" becomes "&amp; amp". The expected text depends on the encoder writing the
        // apostrophe as &#39;.
        Assert.Contains("Quote &quot; and &#39;apostrophe&#39; &amp; amp", board, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_player_the_game_made_is_shown_by_account_name_never_by_number()
    {
        // The game sets its display name to its account's id.
        await using var s = await ServerAsync();
        var p = await s.Api.NewPlayerAsync("namer");
        Assert.Equal(HttpStatusCode.OK, (await s.Api.PostScoreAsync(p, "Default", 77)).Status);

        var board = await (await GetAsync(s, "/")).Content.ReadAsStringAsync();
        var page = await (await GetAsync(s, $"/players/{p.PlayFabId}")).Content.ReadAsStringAsync();
        Assert.Contains($">{p.Name}</a>", board, StringComparison.Ordinal);
        Assert.Contains($"content=\"{p.Name} leads the Flipside board with 77.\"", board, StringComparison.Ordinal);
        Assert.Contains($"<title>{p.Name} on Flipside</title>", page, StringComparison.Ordinal);
        Assert.Contains($"<meta property=\"og:title\" content=\"{p.Name} on Flipside\">", page, StringComparison.Ordinal);
        Assert.Contains($"To add {p.Name} as a friend", page, StringComparison.Ordinal);
        // Searches the whole HTML, links and tags included. The pages can still link to the player
        // because their addresses use PlayFabId, not UserId.
        foreach (var html in new[] { board, page })
            Assert.DoesNotContain(p.UserId, html, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_display_name_apart_from_the_account_name_shows_everywhere_and_cannot_take_another_account_name()
    {
        await using var s = await ServerAsync();
        var p = await s.Api.NewPlayerAsync("shown");
        var other = await s.Api.NewPlayerAsync("other");
        Assert.Equal(HttpStatusCode.OK, (await s.Api.PostScoreAsync(p, "Default", 41)).Status);
        // This read also makes the server build the board page under the old name, so the read
        // after the renaming shows that no stale page is served.
        Assert.Contains($">{p.Name}</a>", await (await GetAsync(s, "/")).Content.ReadAsStringAsync(), StringComparison.Ordinal);

        // The spaces around the name are there to be trimmed, while the one inside it must stay.
        // Both the answer and a later read have to give the trimmed form.
        var set = await s.Api.PostAsync("/graph/me/name", new { name = "  Speedy Ann " }, bearer: p.AccessToken);
        Assert.True(set.Status == HttpStatusCode.OK, set.Text);
        Assert.Equal("Speedy Ann", set.Json.GetProperty("name").GetString());
        Assert.Equal("Speedy Ann", (await s.Api.GetAsync("/graph/me", p.AccessToken)).Json.GetProperty("name").GetString());
        // The board page made before shows the new name at once, and so does the player's page.
        Assert.Contains(">Speedy Ann</a>", await (await GetAsync(s, "/")).Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Contains("<title>Speedy Ann on Flipside</title>", await (await GetAsync(s, $"/players/{p.PlayFabId}")).Content.ReadAsStringAsync(), StringComparison.Ordinal);

        // Refused: another account's name (in any case), and a name against the rules; the name stays.
        foreach (var bad in new[] { other.Name.ToUpperInvariant(), new string('x', 65) })
        {
            // The other player has set no display name, so it is the account name itself that is
            // reserved, and upper case does not get round that. The second name is refused at 65
            // characters.
            var refused = await s.Api.PostAsync("/graph/me/name", new { name = bad }, bearer: p.AccessToken);
            Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
        }
        // Reads the name back from the server, because a 400 answer alone would not show that the
        // stored name was left as it was.
        Assert.Equal("Speedy Ann", (await s.Api.GetAsync("/graph/me", p.AccessToken)).Json.GetProperty("name").GetString());

        // Empty: back to the account name. The account name still logs in.
        var back = await s.Api.PostAsync("/graph/me/name", new { name = "" }, bearer: p.AccessToken);
        Assert.Equal(p.Name, back.Json.GetProperty("name").GetString());
        // Logs in by account name after two changes of display name, since the display name must
        // not touch the login.
        Assert.Equal(HttpStatusCode.OK, (await s.Api.LoginAsync(p.Name, ApiClient.Password)).Status);
    }

    [Fact]
    public async Task Pages_carry_the_security_headers_a_tag_and_answer_304_to_it()
    {
        await using var s = await ServerAsync();
        var p = await NamedPlayerAsync(s, "Tagged", 5);
        // Covers a page of each kind, the stylesheet, a picture and a page that is not found,
        // since all of them must carry the same two headers and a tag.
        foreach (var path in new[] { "/", $"/players/{p.PlayFabId}", "/site.css", $"/players/{p.PlayFabId}/picture", "/players/nobody" })
        {
            using var first = await GetAsync(s, path);
            Assert.Equal("default-src 'self'", string.Join(",", first.Headers.GetValues("Content-Security-Policy")));
            Assert.Equal("nosniff", string.Join(",", first.Headers.GetValues("X-Content-Type-Options")));
            var tag = first.Headers.ETag;
            Assert.NotNull(tag);
            // The unknown player's 404 page has a tag too, but a conditional request is answered
            // with 304 only where the plain request would succeed, so the second half is left out
            // for it.
            if (first.StatusCode != HttpStatusCode.OK)
                continue;
            // The right tag comes second in a list, so the server has to look through the list
            // instead of comparing the header as one string.
            using var again = await GetAsync(s, path, r => r.Headers.TryAddWithoutValidation("If-None-Match", $"\"other\", {tag}"));
            Assert.Equal(HttpStatusCode.NotModified, again.StatusCode);
            // A 304 has no body, yet it must repeat the tag so that the client can go on using it.
            Assert.Empty(await again.Content.ReadAsByteArrayAsync());
            Assert.Equal(tag, again.Headers.ETag);
        }

        // The server keeps the first pages made between changes; each change to what they show
        // (a new best, a name, a verified mark) makes the next request's page and tag new.
        var changes = new (Func<Task> Make, string Shows)[]
        {
            (async () => await s.Api.PostScoreAsync(p, "Default", 6), ">6<"),
            (async () => _ = (await s.Api.PostAsync("/Client/UpdateUserTitleDisplayName", new { DisplayName = "Retagged" }, ticket: p.Ticket)).Data, ">Retagged<"),
            (async () =>
            {
                // The verdict has to equal the player's current best to earn the mark. The first
                // change raised that best from 5 to 6, so the changes must run in this order.
                await VerifiedBoardTests.StoreVerdictAsync(s, "flipside", "Default", p.PlayFabId, 6);
                await s.Backend.VerdictStoredAsync("flipside", "Default", p.PlayFabId);
            }, "✓ verified"),
        };
        foreach (var (make, shows) in changes)
        {
            // Fetched anew in every round, because the previous round's change has made the
            // earlier tag out of date.
            using var before = await GetAsync(s, "/");
            var tag = before.Headers.ETag!.ToString();
            // Shows that the tag still holds just before the change. Without this, a tag that
            // differed on every request would pass the checks below.
            using (var unchanged = await GetAsync(s, "/", r => r.Headers.TryAddWithoutValidation("If-None-Match", tag)))
                Assert.Equal(HttpStatusCode.NotModified, unchanged.StatusCode);
            await make();
            // Sends the old tag again: the answer must now be a full page with a new tag and the
            // changed text, not a 304.
            using var after = await GetAsync(s, "/", r => r.Headers.TryAddWithoutValidation("If-None-Match", tag));
            Assert.Equal(HttpStatusCode.OK, after.StatusCode);
            Assert.NotEqual(before.Headers.ETag, after.Headers.ETag);
            Assert.Contains(shows, await after.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task Unknown_players_and_pages_get_a_404_page()
    {
        await using var s = await ServerAsync();
        // This id exists, but under another title, so it must be as unknown to these pages as an
        // invented one.
        var other = await s.Api.NewPlayerAsync(titleId: "other");
        // Page numbers start at 1, so 0 is refused like "abc". 99999999999 is a number but does
        // not fit in 32 bits, and it must end in a 404 page rather than a server error.
        foreach (var path in new[] { "/players/0123456789ABCDEF", $"/players/{other.PlayFabId}", "/players/%3Cscript%3E", "/?page=0", "/?page=abc", "/?page=99999999999" })
        {
            using var r = await GetAsync(s, path);
            Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
            Assert.StartsWith("text/html", r.Content.Headers.ContentType!.ToString(), StringComparison.Ordinal);
            var html = await r.Content.ReadAsStringAsync();
            Assert.Contains("<title>Not found", html, StringComparison.Ordinal);
            Assert.DoesNotContain("<script", html, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task The_board_pages_by_fifty_in_board_order_and_a_player_page_shows_the_rank()
    {
        // A long public address makes a page of fifty outgrow the buffer pages are first written into.
        await using var s = await ServerAsync(new Uri("https://boards.example.test/" + new string('a', 400) + "/"));
        // Fifty-three players fill one page and leave three for the second. The scores fall by one
        // from 1000 to 948, so there are no ties and the board order is the order of creation.
        var players = new List<Player>();
        for (var i = 0; i < 53; i++)
            players.Add(await NamedPlayerAsync(s, $"Runner {i:00}", 1000 - i));

        var first = await (await GetAsync(s, "/")).Content.ReadAsStringAsync();
        var second = await (await GetAsync(s, "/?page=2")).Content.ReadAsStringAsync();
        var third = await (await GetAsync(s, "/?page=3")).Content.ReadAsStringAsync();
        Assert.Equal(Enumerable.Range(0, 50).Select(i => $"Runner {i:00}"), Names(first));
        Assert.Equal(["Runner 50", "Runner 51", "Runner 52"], Names(second));
        // A page past the last row lists no names.
        Assert.Empty(Names(third));
        Assert.Contains("rel=\"next\"", first, StringComparison.Ordinal);
        Assert.DoesNotContain("rel=\"prev\"", first, StringComparison.Ordinal);
        Assert.Contains("rel=\"prev\"", second, StringComparison.Ordinal);
        Assert.DoesNotContain("rel=\"next\"", second, StringComparison.Ordinal);
        // Ranks run on across pages: the first row of page two has index 50, so it is number 51.
        Assert.Contains("<span class=\"rank\">51</span>", second, StringComparison.Ordinal);

        // Index 51 has the score 1000 - 51 = 949 and the rank 52. Rank 52 falls on the second page
        // of fifty, so the player's page must link back to page 2.
        var page = await (await GetAsync(s, $"/players/{players[51].PlayFabId}")).Content.ReadAsStringAsync();
        Assert.Contains("<span class=\"score\">949</span>", page, StringComparison.Ordinal);
        Assert.Contains(">#52</a>", page, StringComparison.Ordinal);
        Assert.Contains("/?page=2\"", page, StringComparison.Ordinal);
        Assert.Matches("Friend code <strong>[0-9A-Z]{5}-[0-9A-Z]{5}</strong>", page);
    }

    [Fact]
    public async Task Addresses_come_from_the_public_url_or_the_connection_never_the_host_header()
    {
        await using var configured = await ServerAsync(new Uri("https://boards.example.test/"));
        var p = await NamedPlayerAsync(configured, "Public", 3);
        // The forged Host is sent over a normal connection to the test server, so any trace of it
        // in the page must have come from the header.
        var page = await (await GetAsync(configured, $"/players/{p.PlayFabId}", r => r.Headers.Host = "evil.example")).Content.ReadAsStringAsync();
        Assert.Contains($"<meta property=\"og:image\" content=\"https://boards.example.test/players/{p.PlayFabId}/picture\">", page, StringComparison.Ordinal);
        Assert.Contains("<meta property=\"og:title\" content=\"Public on Flipside\">", page, StringComparison.Ordinal);
        Assert.Contains("<meta property=\"og:description\" content=\"Public&#39;s best in Flipside is 3, number 1 on the board.\">", page, StringComparison.Ordinal);
        Assert.DoesNotContain("evil.example", page, StringComparison.Ordinal);

        // With no public address set, links are built from the address the client really connected
        // to, which here equals the client's base address.
        await using var plain = await ServerAsync();
        var q = await NamedPlayerAsync(plain, "Local", 3);
        var board = await (await GetAsync(plain, "/", r => r.Headers.Host = "evil.example")).Content.ReadAsStringAsync();
        Assert.DoesNotContain("evil.example", board, StringComparison.Ordinal);
        Assert.Contains($"{plain.Http.BaseAddress!.AbsoluteUri}players/{q.PlayFabId}", board, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_players_page_lists_their_shared_runs_and_the_picture_is_theirs()
    {
        await using var s = await ServerAsync();
        var p = await NamedPlayerAsync(s, "Sharer", 77);
        // The message carries markup because shared text is written by players too, and must come
        // out escaped like a name.
        var post = await s.Api.PostAsync("/graph/me/feed", new { link = "https://example.test/run", message = "I ran 77 <b>far</b>" }, bearer: p.AccessToken);
        Assert.Equal(HttpStatusCode.OK, post.Status);
        var page = await (await GetAsync(s, $"/players/{p.PlayFabId}")).Content.ReadAsStringAsync();
        Assert.Contains("Last shared runs", page, StringComparison.Ordinal);
        Assert.Contains("I ran 77 &lt;b&gt;far&lt;/b&gt;", page, StringComparison.Ordinal);

        using var picture = await GetAsync(s, $"/players/{p.PlayFabId}/picture");
        Assert.Equal("image/png", picture.Content.Headers.ContentType!.MediaType);
        // The picture on the web is fetched without a token, and must match byte for byte the one
        // the graph call gives for this account at 96 by 96.
        var profile = await s.Api.SendAsync(HttpMethod.Get, $"/graph/{p.UserId}/picture?type=square&width=96&height=96", bearer: p.AccessToken);
        Assert.Equal(profile.Bytes, await picture.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Returns the names in the order they stand on the page, so comparing lists also checks the
    /// board order. They are decoded first, to compare with the names as they were set.
    /// </summary>
    private static List<string> Names(string html) =>
        NameLink().Matches(html).Select(m => WebUtility.HtmlDecode(m.Groups[1].Value)).ToList();

    /// <summary>
    /// The name ends at the first "&lt;", which works because an escaped name holds none. Class and
    /// href must stand in just this order, so a change to the link's markup has to be made here as
    /// well.
    /// </summary>
    [GeneratedRegex("<a class=\"name\" href=\"[^\"]*\">([^<]*)</a>")]
    private static partial Regex NameLink();
}
