/*
 * Serves the first configured title's leaderboard, player pages, player pictures and stylesheet
 * over HTTP, as plain HTML with no scripts. A handler reads the game and social data, writes
 * markup into an Html builder, takes the finished bytes and answers through Tagged, which sets the
 * headers and turns a repeat request into a 304. Board pages may skip the building: BoardAsync
 * first looks in the shared BoardPages cache under the boards' version, and stores what it had to
 * build. Text from players must go through Html.Text, because Raw writes its argument unescaped.
 */
using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Flipside.Backend.Hosting;
using Flipside.Backend.Http;
using Flipside.Backend.Imaging;
using Flipside.Backend.Social;
using Flipside.Contracts;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Flipside.Backend.Web;

/// <summary>The boards as web pages: the title's global board and a page per player, readable without scripts.</summary>
internal static class WebPages
{
    /// <summary>Rows on one page of the web board.</summary>
    public const int RowsPerPage = 50;

    /// <summary>The statistic the web board shows.</summary>
    public const string Statistic = Game.StatisticNames.Distance;

    /// <summary>Side of the pictures the pages show, in pixels.</summary>
    public const int PictureSide = 96;

    /// <summary>The stylesheet's route.</summary>
    public const string StylesheetRoute = "/site.css";

    // Pages past this would overflow the board's offsets.
    private const int MaxPage = int.MaxValue / RowsPerPage;

    /// <summary>
    /// Passed to the feed query as its limit, so it bounds both what is fetched and what a player
    /// page lists.
    /// </summary>
    private const int SharedRunsShown = 5;

    /// <summary>
    /// Encoded once when the class is initialised; requests for the stylesheet share this array, so
    /// nothing may write to it.
    /// </summary>
    private static readonly byte[] Stylesheet = Encoding.UTF8.GetBytes(Css.Text);

    /// <summary>Adds the routes.</summary>
    public static void Map(IEndpointRouteBuilder app, BackendContext b)
    {
        app.Get("/", ctx => BoardAsync(b, ctx));
        app.Get(ApiRoutes.PlayerPage, ctx => PlayerAsync(b, ctx, ctx.Route("id")));
        app.Get(ApiRoutes.PlayerPagePicture, ctx => PictureAsync(b, ctx, ctx.Route("id")));
        app.Get(StylesheetRoute, ctx => Task.FromResult(Reply(ctx, 200, "text/css; charset=utf-8", Stylesheet)));
    }

    /// <summary>
    /// Index 0 needs at least one configured title; with an empty list the handlers that call this
    /// throw. Further titles get no web pages.
    /// </summary>
    private static string TitleId(BackendContext b) => b.Options.Titles[0].Id;

    /// <summary>
    /// Answers from the cached page when the boards' version, the address and the board kind all
    /// match; otherwise queries the rows, resolves their names, builds the page and keeps it.
    /// </summary>
    private static async Task<IResult> BoardAsync(BackendContext b, HttpContext ctx)
    {
        var site = Base(b, ctx);
        var pageText = ctx.Request.Query["page"].ToString();
        var page = 1;
        // A missing or empty value leaves page at 1. NumberStyles.None takes digits alone, so
        // "+2", "-1" and " 2" end in the 404, as does 0. The upper bound keeps the row arithmetic
        // inside an int: page 42949672 starts at offset 2147483550, and 51 more still fits. The
        // lower bound also matters to BoardPages, which indexes its array with the number minus
        // one.
        if (pageText.Length > 0 && (!int.TryParse(pageText, NumberStyles.None, CultureInfo.InvariantCulture, out page) || page is < 1 or > MaxPage))
            return NotFound(ctx, site, "There is no such page of the board.");

        var title = TitleId(b);
        var verifiedOnly = await b.Replays.VerifiedOnlyAsync(title, ctx.RequestAborted);
        // Read before the rows: a page made from them is current while the boards' version stays.
        var version = b.Boards.Version;
        // The stored tag is reused with the stored bytes, so a hit costs neither a board query nor
        // a hash.
        if (b.BoardPages.Find(page, version, site, verifiedOnly) is { } made)
            return Tagged(ctx, 200, HtmlType, made.Body, made.Tag);

        // One row more than shown tells whether a next page exists.
        var rows = await b.Game.LeaderboardAsync(title, Statistic, (page - 1) * RowsPerPage, RowsPerPage + 1, ctx.RequestAborted, verifiedOnly);
        // With 51 rows back, the one at index 50 is dropped and a Next link is written; with 50 or
        // fewer this is the last page.
        var more = rows.Count > RowsPerPage;
        if (more)
            rows.RemoveAt(RowsPerPage);

        // Resolved before any markup is written, because the description in the page head already
        // needs the first name. The lookups run one after another, and a row without a usable
        // display name costs further queries.
        var names = new string[rows.Count];
        for (var i = 0; i < rows.Count; i++)
            names[i] = await ShownNameAsync(b, rows[i].PlayFabId, null, rows[i].DisplayName, ctx.RequestAborted);

        using var html = new Html();
        // Page 1 has its plain address, without "?page=1", in the heading, the og:url and the
        // links back to it, so one page isn't known under two addresses.
        var heading = page == 1 ? "Flipside: the best runs" : $"Flipside: the best runs, page {page}";
        var description = rows.Count > 0
            ? $"{names[0]} leads the Flipside board with {rows[0].StatValue}."
            : "The Flipside board of the best runs.";
        html.Head(site, heading, description, rows.Count > 0 ? PictureUrl(site, rows[0].PlayFabId) : null, site + "/" + (page == 1 ? "" : $"?page={page}"));
        html.Raw("<h1>The best runs</h1>\n");
        if (rows.Count == 0)
            html.Raw("<p class=\"empty\">").Text(page == 1 ? "Nobody has posted a run yet." : "There are no runs on this page.").Raw("</p>\n");
        else
        {
            html.Raw("<ol class=\"board\">\n");
            for (var i = 0; i < rows.Count; i++)
            {
                var row = rows[i];
                // Position counts from 0, so the leader's 0 is shown as rank 1.
                html.Raw("<li><span class=\"rank\">").Number(row.Position + 1).Raw("</span>")
                    .Raw("<img class=\"pic\" alt=\"\" width=\"40\" height=\"40\" src=\"").PlayerAddress(site, row.PlayFabId, "/picture").Raw("\">")
                    .Raw("<a class=\"name\" href=\"").PlayerAddress(site, row.PlayFabId, "").Raw("\">").Text(names[i]).Raw("</a>")
                    .Raw("<span class=\"score\">").Number(row.StatValue).Raw("</span>");
                Verified(html, row.Verified);
                html.Raw("</li>\n");
            }
            html.Raw("</ol>\n");
        }
        html.Raw("<nav class=\"pages\">");
        if (page > 1)
            html.Raw("<a rel=\"prev\" href=\"").Text(site + "/" + (page == 2 ? "" : $"?page={page - 1}")).Raw("\">Previous</a>");
        if (more)
            html.Raw("<a rel=\"next\" href=\"").Text($"{site}/?page={page + 1}").Raw("\">Next</a>");
        html.Raw("</nav>\n");
        // Finish copies the bytes out of the pooled buffer, so the body can stay in the cache
        // after the builder is disposed.
        var body = html.Finish();
        var tag = TagOf(body);
        // Stored under the version read before the query. If the boards changed meanwhile, that
        // version is already out of date and the next request builds the page anew. Keep ignores
        // pages beyond the first ten.
        b.BoardPages.Keep(page, new BoardPages.Page(version, site, verifiedOnly, body, tag));
        return Tagged(ctx, 200, HtmlType, body, tag);
    }

    /// <summary>
    /// Builds a player's page from four sources: the title's player record, their best on the
    /// board, their shared posts and their friend code. An unknown id gets a 404 before the other
    /// queries run; a missing best, code or post just changes or omits its section.
    /// </summary>
    private static async Task<IResult> PlayerAsync(BackendContext b, HttpContext ctx, string id)
    {
        var site = Base(b, ctx);
        var title = TitleId(b);
        if (await b.Game.PlayerOfTitleAsync(title, id, ctx.RequestAborted) is not { } player)
            return NotFound(ctx, site, "There is no such player.");
        var verifiedOnly = await b.Replays.VerifiedOnlyAsync(title, ctx.RequestAborted);
        // Uses the same verifiedOnly setting as the board, so the rank shown here counts the same
        // entries as the board page it links to.
        var best = await b.Game.BestAsync(title, Statistic, id, ctx.RequestAborted, verifiedOnly);
        var shared = await b.Social.FeedAsync(player.SocialUserId, SharedRunsShown, ctx.RequestAborted);
        var name = await ShownNameAsync(b, id, player.SocialUserId, player.DisplayName, ctx.RequestAborted);
        var code = FriendCode.Of(player.SocialUserId);

        using var html = new Html();
        var description = best is null
            ? $"{name} has no run on the Flipside board yet."
            : $"{name}'s best in Flipside is {best.StatValue}, number {best.Position + 1} on the board.";
        html.Head(site, $"{name} on Flipside", description, PictureUrl(site, id), PlayerUrl(site, id));
        html.Raw("<section class=\"player\"><img class=\"pic\" alt=\"\" width=\"").Number(PictureSide)
            .Raw("\" height=\"").Number(PictureSide).Raw("\" src=\"").Text(PictureUrl(site, id)).Raw("\">")
            .Raw("<h1>").Text(name).Raw("</h1></section>\n");
        if (best is null)
            html.Raw("<p class=\"empty\">No run on the board yet.</p>\n");
        else
        {
            // The link leads to the board page holding this rank, not to the first page.
            html.Raw("<p class=\"best\">Best <span class=\"score\">").Number(best.StatValue)
                .Raw("</span>, rank <a class=\"rank\" href=\"").Text(BoardPageUrl(site, best.Position)).Raw("\">#")
                .Number(best.Position + 1).Raw("</a>");
            Verified(html, best.Verified);
            html.Raw("</p>\n");
        }
        if (code is not null)
            html.Raw("<p class=\"code\">Friend code <strong>").Text(code).Raw("</strong></p>\n<p class=\"hint\">To add ").Text(name)
                .Raw(" as a friend, open <em>Friends</em> in the game and type this code.</p>\n");
        if (shared.Count > 0)
        {
            html.Raw("<h2>Last shared runs</h2>\n<ul class=\"shared\">\n");
            foreach (var post in shared)
            {
                // The attribute carries the full round-trip timestamp for programs, the visible
                // text just the day. The invariant culture keeps both independent of the server's
                // locale.
                html.Raw("<li><time datetime=\"").Text(post.CreatedAt.ToString("O", CultureInfo.InvariantCulture)).Raw("\">")
                    .Text(post.CreatedAt.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)).Raw("</time> ")
                    .Text(post.Message.Length > 0 ? post.Message : post.Link).Raw("</li>\n");
            }
            html.Raw("</ul>\n");
        }
        return Page(ctx, 200, html);
    }

    /// <summary>
    /// The name a page shows for a player: the display name they chose, else their account's
    /// name. The game puts its account's id in the display name for its own boards, and a
    /// number is never shown for a name.
    /// </summary>
    private static async Task<string> ShownNameAsync(BackendContext b, string playerId, string? socialUserId, string? displayName, CancellationToken ct)
    {
        // "Ann7" is returned as it is; "12345" is all digits, so it is taken for an id and the
        // account's name is tried instead. Null and empty names fall through too.
        if (displayName is { Length: > 0 } d && !d.All(char.IsAsciiDigit))
            return d;
        // The player page passes the account id it already has; the board passes null, so the
        // query runs here, and just for rows whose display name was refused.
        socialUserId ??= await b.Game.SocialUserOfAsync(playerId, ct);
        if (socialUserId is not null && await b.Social.NameOfAsync(socialUserId, ct) is { Length: > 0 } name)
            return name;
        return "A player";
    }

    /// <summary>
    /// The picture is drawn from the account id on each request that arrives, before its tag can be
    /// compared, so a 304 saves the transfer but not the drawing. The one-hour max-age is what
    /// spares the server repeat work.
    /// </summary>
    private static async Task<IResult> PictureAsync(BackendContext b, HttpContext ctx, string id)
    {
        if (await b.Game.PlayerOfTitleAsync(TitleId(b), id, ctx.RequestAborted) is not { } player)
            return NotFound(ctx, Base(b, ctx), "There is no such player.");
        return Reply(ctx, 200, "image/png", ProfilePicture.Render(player.SocialUserId, PictureSide, PictureSide), "public, max-age=3600");
    }

    private static void Verified(Html html, bool verified)
    {
        if (verified)
            html.Raw("<span class=\"verified\" title=\"Verified: the server re-played this run\">✓ verified</span>");
    }

    /// <summary>
    /// Passes null for image and address, so Head leaves out those two tags. The message is escaped
    /// like other text.
    /// </summary>
    private static IResult NotFound(HttpContext ctx, string site, string message)
    {
        using var html = new Html();
        html.Head(site, "Not found · Flipside", message, null, null);
        html.Raw("<h1>Not found</h1>\n<p>").Text(message).Raw(" <a href=\"").Text(site + "/").Raw("\">See the board</a>.</p>\n");
        return Page(ctx, 404, html);
    }

    /// <summary>
    /// Where the pages' links point: the configured public address, else the address the
    /// connection reached, never the Host header a client wrote.
    /// </summary>
    private static string Base(BackendContext b, HttpContext ctx) => b.BaseUrl(ctx);

    /// <summary>
    /// Escaping keeps the id a single path segment: "a/b" becomes "a%2Fb" rather than two segments.
    /// </summary>
    private static string PlayerUrl(string site, string id) => $"{site}/players/{Uri.EscapeDataString(id)}";

    private static string PictureUrl(string site, string id) => PlayerUrl(site, id) + "/picture";

    /// <summary>
    /// Takes the position counted from 0: 49 is still on the plain first page, 50 gives page 2 and
    /// 120 gives 120 / 50 + 1 = 3.
    /// </summary>
    private static string BoardPageUrl(string site, int position) =>
        position < RowsPerPage ? site + "/" : $"{site}/?page={(position / RowsPerPage) + 1}";

    private const string HtmlType = "text/html; charset=utf-8";

    /// <summary>
    /// Finishes the builder but leaves disposing it to the caller, which holds it in a using
    /// declaration.
    /// </summary>
    private static IResult Page(HttpContext ctx, int status, Html html)
    {
        var body = html.Finish();
        return Tagged(ctx, status, HtmlType, body, TagOf(body));
    }

    /// <summary>
    /// The default "no-cache" lets a browser store the reply but makes it ask again with the tag
    /// before reusing it.
    /// </summary>
    private static IResult Reply(HttpContext ctx, int status, string contentType, byte[] body, string cacheControl = "no-cache") =>
        Tagged(ctx, status, contentType, body, TagOf(body), cacheControl);

    /// <summary>A reply with the pages' headers and its tag; a matching If-None-Match gets 304.</summary>
    private static IResult Tagged(HttpContext ctx, int status, string contentType, byte[] body, string tag, string cacheControl = "no-cache")
    {
        var headers = ctx.Response.Headers;
        // Browsers refuse inline scripts and styles under this policy, so new styling belongs in
        // the stylesheet, not in the markup.
        headers.ContentSecurityPolicy = "default-src 'self'";
        headers.XContentTypeOptions = "nosniff";
        headers.ETag = tag;
        headers.CacheControl = cacheControl;
        // Checked after the headers are set, so the 304 carries the tag and cache rule as well.
        // Error pages keep their own status even when the tag matches.
        if (status == 200 && Matches(ctx.Request.Headers.IfNoneMatch.ToString(), tag))
            return Results.StatusCode(StatusCodes.Status304NotModified);
        return new Sent(status, contentType, body);
    }

    // Of the bytes themselves, so that every server of one store tags the same page alike.
    private static string TagOf(byte[] body) => "\"" + Convert.ToHexStringLower(SHA256.HashData(body).AsSpan(0, 16)) + "\"";

    /// <summary>
    /// The header may list several tags: W/"ab", "cd" matches the tag "ab" once its weak prefix is
    /// cut. Splitting at commas suits these tags, which hold just hex digits in quotes. An absent
    /// header yields no parts and so no match.
    /// </summary>
    private static bool Matches(string ifNoneMatch, string tag)
    {
        foreach (var part in ifNoneMatch.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            // Weak comparison, as If-None-Match asks for.
            var t = part.StartsWith("W/", StringComparison.Ordinal) ? part[2..] : part;
            if (t == "*" || t == tag)
                return true;
        }
        return false;
    }

    private sealed class Sent(int status, string contentType, byte[] body) : IResult
    {
        public Task ExecuteAsync(HttpContext ctx)
        {
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = contentType;
            ctx.Response.ContentLength = body.Length;
            return ctx.Response.Body.WriteAsync(body, ctx.RequestAborted).AsTask();
        }
    }

    /// <summary>A page being written as UTF-8 into a pooled buffer: markup as given, every other text escaped.</summary>
    private sealed class Html : IDisposable
    {
        /// <summary>
        /// Must agree with the switch in Text, whose default arm stands for the apostrophe: a
        /// character added here without its own arm would be written as &amp;#39;.
        /// </summary>
        private static readonly SearchValues<char> Escaped = SearchValues.Create("<>&\"'");

        /// <summary>
        /// A rented array can be longer than asked for and hold old data, so just the first _length
        /// bytes count as the page.
        /// </summary>
        private byte[] _buffer = ArrayPool<byte>.Shared.Rent(32 * 1024);
        private int _length;

        public Html Raw(string markup)
        {
            Write(markup);
            return this;
        }

        /// <summary>
        /// Copies the stretch before each special character, then its entity, then goes on behind
        /// it: "a&lt;b" is written as "a", "&amp;lt;" and "b". All five characters are covered, so
        /// the result fits element content and quoted attributes alike.
        /// </summary>
        public Html Text(string text)
        {
            var rest = text.AsSpan();
            for (var i = rest.IndexOfAny(Escaped); i >= 0; i = rest.IndexOfAny(Escaped))
            {
                Write(rest[..i]);
                Write(rest[i] switch
                {
                    '<' => "&lt;",
                    '>' => "&gt;",
                    '&' => "&amp;",
                    '"' => "&quot;",
                    _ => "&#39;",
                });
                rest = rest[(i + 1)..];
            }
            Write(rest);
            return this;
        }

        public Html Number(int n)
        {
            // The longest int, -2147483648, takes 11 characters, so the formatting below can't run
            // out of space.
            Room(11);
            n.TryFormat(_buffer.AsSpan(_length), out var written, default, CultureInfo.InvariantCulture);
            _length += written;
            return this;
        }

        /// <summary>The address of a player's page, or of one below it (<paramref name="below"/> "/picture"), escaped.</summary>
        public Html PlayerAddress(string site, string id, string below) =>
            Text(site).Raw("/players/").Text(Uri.EscapeDataString(id)).Raw(below);

        /// <summary>
        /// Must come first and once: it leaves the body and main elements open for the handler's
        /// markup, and Finish closes them.
        /// </summary>
        public void Head(string site, string title, string description, string? image, string? url)
        {
            Raw("<!doctype html>\n<html lang=\"en\"><head><meta charset=\"utf-8\">\n<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">\n");
            Raw("<title>").Text(title).Raw("</title>\n");
            Raw("<meta name=\"description\" content=\"").Text(description).Raw("\">\n");
            Raw("<meta property=\"og:type\" content=\"website\">\n<meta property=\"og:site_name\" content=\"Flipside\">\n");
            Raw("<meta property=\"og:title\" content=\"").Text(title).Raw("\">\n");
            Raw("<meta property=\"og:description\" content=\"").Text(description).Raw("\">\n");
            if (image is not null)
                Raw("<meta property=\"og:image\" content=\"").Text(image).Raw("\">\n");
            if (url is not null)
                Raw("<meta property=\"og:url\" content=\"").Text(url).Raw("\">\n");
            Raw("<link rel=\"stylesheet\" href=\"").Text(site + StylesheetRoute).Raw("\">\n</head><body>\n");
            Raw("<header><a class=\"home\" href=\"").Text(site + "/").Raw("\">Flipside</a></header>\n<main>\n");
        }

        /// <summary>
        /// Appends the closing tags on each call, so it is called once, after the last markup.
        /// </summary>
        public byte[] Finish()
        {
            Raw("</main>\n</body></html>\n");
            return _buffer.AsSpan(0, _length).ToArray();
        }

        public void Dispose()
        {
            ArrayPool<byte>.Shared.Return(_buffer);
            // Drops the returned array, which another renter may now own; a second Dispose then
            // can't hand the same array back twice.
            _buffer = [];
        }

        private void Write(ReadOnlySpan<char> text)
        {
            // Reserves the worst case for this many characters, which is usually more than gets
            // used, so the encoder always has space and the text isn't measured first.
            Room(Encoding.UTF8.GetMaxByteCount(text.Length));
            _length += Encoding.UTF8.GetBytes(text, _buffer.AsSpan(_length));
        }

        private void Room(int bytes)
        {
            if (_length + bytes <= _buffer.Length)
                return;
            // Doubling keeps the number of copies low as a page grows; the other operand covers a
            // single write larger than that. The old array goes back after the copy, since another
            // renter may overwrite it from then on.
            var grown = ArrayPool<byte>.Shared.Rent(Math.Max(_buffer.Length * 2, _length + bytes));
            _buffer.AsSpan(0, _length).CopyTo(grown);
            ArrayPool<byte>.Shared.Return(_buffer);
            _buffer = grown;
        }
    }
}
