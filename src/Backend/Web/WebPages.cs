using System.Globalization;
using System.Net;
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
    public const string Statistic = "Default";

    /// <summary>Side of the pictures the pages show, in pixels.</summary>
    public const int PictureSide = 96;

    /// <summary>The stylesheet's route.</summary>
    public const string StylesheetRoute = "/site.css";

    // Pages past this would overflow the board's offsets.
    private const int MaxPage = int.MaxValue / RowsPerPage;

    private const int SharedRunsShown = 5;

    private static readonly byte[] Stylesheet = Encoding.UTF8.GetBytes(Css.Text);

    /// <summary>Adds the routes.</summary>
    public static void Map(IEndpointRouteBuilder app, BackendContext b)
    {
        app.Get("/", ctx => BoardAsync(b, ctx));
        app.Get(ApiRoutes.PlayerPage, ctx => PlayerAsync(b, ctx, ctx.Route("id")));
        app.Get(ApiRoutes.PlayerPagePicture, ctx => PictureAsync(b, ctx, ctx.Route("id")));
        app.Get(StylesheetRoute, ctx => Task.FromResult(Reply(ctx, 200, "text/css; charset=utf-8", Stylesheet)));
    }

    private static string TitleId(BackendContext b) => b.Options.Titles[0].Id;

    private static async Task<IResult> BoardAsync(BackendContext b, HttpContext ctx)
    {
        var site = Base(b, ctx);
        var pageText = ctx.Request.Query["page"].ToString();
        var page = 1;
        if (pageText.Length > 0 && (!int.TryParse(pageText, NumberStyles.None, CultureInfo.InvariantCulture, out page) || page is < 1 or > MaxPage))
            return NotFound(ctx, site, "There is no such page of the board.");

        var title = TitleId(b);
        var verifiedOnly = await b.Replays.VerifiedOnlyAsync(title, ctx.RequestAborted);
        // One row more than shown tells whether a next page exists.
        var rows = await b.Game.LeaderboardAsync(title, Statistic, (page - 1) * RowsPerPage, RowsPerPage + 1, ctx.RequestAborted, verifiedOnly);
        var more = rows.Count > RowsPerPage;
        if (more)
            rows.RemoveAt(RowsPerPage);

        var html = new Html();
        var heading = page == 1 ? "Flipside: the best runs" : $"Flipside: the best runs, page {page}";
        var description = rows.Count > 0
            ? $"{rows[0].DisplayName ?? "A player"} leads the Flipside board with {rows[0].StatValue}."
            : "The Flipside board of the best runs.";
        html.Head(site, heading, description, rows.Count > 0 ? PictureUrl(site, rows[0].PlayFabId) : null, site + "/" + (page == 1 ? "" : $"?page={page}"));
        html.Raw("<h1>The best runs</h1>\n");
        if (rows.Count == 0)
            html.Raw("<p class=\"empty\">").Text(page == 1 ? "Nobody has posted a run yet." : "There are no runs on this page.").Raw("</p>\n");
        else
        {
            html.Raw("<ol class=\"board\">\n");
            foreach (var row in rows)
            {
                var href = PlayerUrl(site, row.PlayFabId);
                html.Raw("<li><span class=\"rank\">").Text((row.Position + 1).ToString(CultureInfo.InvariantCulture)).Raw("</span>")
                    .Raw("<img class=\"pic\" alt=\"\" width=\"40\" height=\"40\" src=\"").Text(PictureUrl(site, row.PlayFabId)).Raw("\">")
                    .Raw("<a class=\"name\" href=\"").Text(href).Raw("\">").Text(row.DisplayName ?? "A player").Raw("</a>")
                    .Raw("<span class=\"score\">").Text(row.StatValue.ToString(CultureInfo.InvariantCulture)).Raw("</span>");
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
        return Page(ctx, 200, html);
    }

    private static async Task<IResult> PlayerAsync(BackendContext b, HttpContext ctx, string id)
    {
        var site = Base(b, ctx);
        var title = TitleId(b);
        if (await b.Game.PlayerOfTitleAsync(title, id, ctx.RequestAborted) is not { } player)
            return NotFound(ctx, site, "There is no such player.");
        var verifiedOnly = await b.Replays.VerifiedOnlyAsync(title, ctx.RequestAborted);
        var best = await b.Game.BestAsync(title, Statistic, id, ctx.RequestAborted, verifiedOnly);
        var shared = await b.Social.FeedAsync(player.SocialUserId, SharedRunsShown, ctx.RequestAborted);
        var name = player.DisplayName ?? await b.Social.NameOfAsync(player.SocialUserId, ctx.RequestAborted) ?? "A player";
        var code = FriendCode.Of(player.SocialUserId);

        var html = new Html();
        var description = best is null
            ? $"{name} has no run on the Flipside board yet."
            : $"{name}'s best in Flipside is {best.StatValue}, number {best.Position + 1} on the board.";
        html.Head(site, $"{name} on Flipside", description, PictureUrl(site, id), PlayerUrl(site, id));
        html.Raw("<section class=\"player\"><img class=\"pic\" alt=\"\" width=\"").Text(PictureSide.ToString(CultureInfo.InvariantCulture))
            .Raw("\" height=\"").Text(PictureSide.ToString(CultureInfo.InvariantCulture)).Raw("\" src=\"").Text(PictureUrl(site, id)).Raw("\">")
            .Raw("<h1>").Text(name).Raw("</h1></section>\n");
        if (best is null)
            html.Raw("<p class=\"empty\">No run on the board yet.</p>\n");
        else
        {
            html.Raw("<p class=\"best\">Best <span class=\"score\">").Text(best.StatValue.ToString(CultureInfo.InvariantCulture))
                .Raw("</span>, rank <a class=\"rank\" href=\"").Text(BoardPageUrl(site, best.Position)).Raw("\">#")
                .Text((best.Position + 1).ToString(CultureInfo.InvariantCulture)).Raw("</a>");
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
                html.Raw("<li><time datetime=\"").Text(post.CreatedAt.ToString("O", CultureInfo.InvariantCulture)).Raw("\">")
                    .Text(post.CreatedAt.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)).Raw("</time> ")
                    .Text(post.Message.Length > 0 ? post.Message : post.Link).Raw("</li>\n");
            }
            html.Raw("</ul>\n");
        }
        return Page(ctx, 200, html);
    }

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

    private static IResult NotFound(HttpContext ctx, string site, string message)
    {
        var html = new Html();
        html.Head(site, "Not found · Flipside", message, null, null);
        html.Raw("<h1>Not found</h1>\n<p>").Text(message).Raw(" <a href=\"").Text(site + "/").Raw("\">See the board</a>.</p>\n");
        return Page(ctx, 404, html);
    }

    /// <summary>
    /// Where the pages' links point: the configured public address, else the address the
    /// connection reached, never the Host header a client wrote.
    /// </summary>
    private static string Base(BackendContext b, HttpContext ctx) => b.BaseUrl(ctx);

    private static string PlayerUrl(string site, string id) => $"{site}/players/{Uri.EscapeDataString(id)}";

    private static string PictureUrl(string site, string id) => PlayerUrl(site, id) + "/picture";

    private static string BoardPageUrl(string site, int position) =>
        position < RowsPerPage ? site + "/" : $"{site}/?page={(position / RowsPerPage) + 1}";

    private static IResult Page(HttpContext ctx, int status, Html html) =>
        Reply(ctx, status, "text/html; charset=utf-8", html.Finish());

    /// <summary>A reply with the pages' headers and a tag of its bytes; a matching If-None-Match gets 304.</summary>
    private static IResult Reply(HttpContext ctx, int status, string contentType, byte[] body, string cacheControl = "no-cache")
    {
        var tag = "\"" + Convert.ToHexStringLower(SHA256.HashData(body).AsSpan(0, 16)) + "\"";
        var headers = ctx.Response.Headers;
        headers.ContentSecurityPolicy = "default-src 'self'";
        headers.XContentTypeOptions = "nosniff";
        headers.ETag = tag;
        headers.CacheControl = cacheControl;
        if (status == 200 && Matches(ctx.Request.Headers.IfNoneMatch.ToString(), tag))
            return Results.StatusCode(StatusCodes.Status304NotModified);
        return new Sent(status, contentType, body);
    }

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

    /// <summary>A page being written: markup as given, every other text escaped.</summary>
    private sealed class Html
    {
        private readonly StringBuilder _sb = new(8192);

        public Html Raw(string markup)
        {
            _sb.Append(markup);
            return this;
        }

        public Html Text(string text)
        {
            _sb.Append(WebUtility.HtmlEncode(text));
            return this;
        }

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

        public byte[] Finish() => Encoding.UTF8.GetBytes(_sb.Append("</main>\n</body></html>\n").ToString());
    }
}
