/*
 * Serves profiles, pictures, friend lists and feeds to signed-in callers, and takes their link
 * shares and display names. Map binds each route to a handler that checks its input, asks the
 * Social store and wraps the answer in a reply. A share passes a check of its form first and then,
 * in its handler, checks against the store that the run and distance are really the poster's. The
 * home feed is read page by page, each page handing out a HomeCursor that the next call sends
 * back.
 */
using System.Globalization;
using Flipside.Backend.Hosting;
using Flipside.Backend.Http;
using Flipside.Backend.Imaging;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Flipside.Backend.Social;

/// <summary>Graph-style reads of profiles, pictures and friends, and link shares.</summary>
internal static class GraphEndpoints
{
    /// <summary>Largest picture side served, in pixels.</summary>
    public const int MaxPictureSide = 1024;

    /// <summary>Longest shared link accepted.</summary>
    public const int MaxLinkLength = 2048;

    /// <summary>Longest message accepted with a share.</summary>
    public const int MaxMessageLength = 2000;

    /// <summary>Posts on a page of the home feed when the caller names no limit, and the most it may ask for.</summary>
    public const int HomePageDefault = 25, HomePageMax = 50;

    /// <summary>Longest run id a share may name.</summary>
    public const int MaxRunIdLength = 64;

    /// <summary>Adds the routes.</summary>
    public static void Map(IEndpointRouteBuilder app, BackendContext b)
    {
        app.Get(ApiRoutes.Me, b.ForAccount((_, ctx, identity, _) => ProfileAsync(b, ctx, identity, "me")));
        app.Get(ApiRoutes.MyFriends, b.ForAccount(FriendsAsync));
        app.Post(ApiRoutes.MyFeed, b.ForAccount<FeedRequest>(PostAsync, CheckPost));
        app.Post(ApiRoutes.MyName, b.ForAccount<NameRequest>(NameAsync));
        app.Get(ApiRoutes.MyFeed, b.ForAccount(FeedAsync));
        app.Get(ApiRoutes.MyHome, b.ForAccount(HomeAsync));
        // The same handler as for "me", but counted against the shared read limit, since here the
        // caller picks whose profile to read.
        app.Get(ApiRoutes.Profile, b.ForAccount((_, ctx, identity, _) => ProfileAsync(b, ctx, identity, ctx.Route("id")), b.Reads));
        app.Get(ApiRoutes.Picture, b.ForAccount((_, ctx, identity, _) => PictureAsync(b, ctx, identity, ctx.Route("id"))));
    }

    /// <summary>
    /// The literal id "me" stands for the caller, also when it arrives through the route by id. The
    /// error quotes the id as it was given, while the reply carries the resolved one.
    /// </summary>
    private static async Task<IResult> ProfileAsync(BackendContext b, HttpContext ctx, SocialIdentity identity, string id)
    {
        var userId = id == "me" ? identity.UserId : id;
        var name = await b.Social.NameOfAsync(userId, ctx.RequestAborted);
        return name is null ? Api.Fail(Errors.NotFound($"There is no account '{id}'.")) : Api.Plain(new GraphProfile(userId, name, FriendCode.Of(userId)));
    }

    /// <summary>The player's display name: the rules of account names, and never another account's name.</summary>
    private static async Task<IResult> NameAsync(BackendContext b, HttpContext ctx, SocialIdentity identity, NameRequest req)
    {
        // Stays null when the name sent is missing or blank, and goes to the store as null; that
        // is not an error. Any other name must pass NameRules, whose problem text becomes the
        // reply.
        string? name = null;
        if (!string.IsNullOrWhiteSpace(req.Name))
        {
            name = NameRules.Normalize(req.Name.Trim(), out var problem);
            if (name is null)
                return Api.Fail(NameRefused(problem));
        }
        if (!await b.Social.SetDisplayNameAsync(identity.UserId, name, ctx.RequestAborted))
            return Api.Fail(NameRefused("That is another player's account name."));
        // Comes after the store has accepted the name, so a refused one does not disturb the
        // boards.
        b.Boards.AccountNameChanged();
        // Read back rather than echoed, because with a null name only the store knows what is
        // shown now. The name sent, then an empty string, stand in if the store finds none.
        var shown = await b.Social.NameOfAsync(identity.UserId, ctx.RequestAborted) ?? name ?? "";
        return Api.Plain(new GraphProfile(identity.UserId, shown, FriendCode.Of(identity.UserId)));
    }

    // The game shows the message as it is: it says what is wrong in words.
    private static ApiError NameRefused(string problem) =>
        Errors.InvalidParams(problem, new Dictionary<string, string[]>(StringComparer.Ordinal) { ["name"] = [problem] });

    /// <summary>
    /// Answers in one of three ways: the address of the picture as JSON, a 304 when the caller
    /// holds it already, or the PNG itself. All query errors are gathered before the first refusal,
    /// so the caller sees them together.
    /// </summary>
    private static async Task<IResult> PictureAsync(BackendContext b, HttpContext ctx, SocialIdentity identity, string id)
    {
        var q = ctx.Request.Query;
        var check = new Validation();
        var type = q["type"].ToString();
        // A missing type counts as square, 50 pixels. The 0 for an unknown type is no size but a
        // mark that the check below turns into an error.
        var side = type switch
        {
            "" or "square" or "small" => 50,
            "normal" => 100,
            "large" => 200,
            _ => 0,
        };
        check.Require(side > 0, "type", "The type must be square, small, normal or large.");
        // Null means either "not given" or "not valid"; the two are told apart by check.Ok, so the
        // sides must not be used before that test.
        var width = Side(q["width"].ToString(), "width", check);
        var height = Side(q["height"].ToString(), "height", check);
        var redirectText = q["redirect"].ToString();
        check.Require(redirectText is "" or "true" or "false" or "1" or "0", "redirect", "The redirect must be true or false.");
        if (!check.Ok)
            return Api.Fail(check.ToError());

        // One side given: a square of it (the picture type is square); none: the type's size.
        var w = width ?? height ?? side;
        // With width=80 alone the picture is 80 by 80; with width=80 and height=40 it is 80 by 40;
        // with neither and type=large it is 200 by 200.
        var h = height ?? width ?? side;
        var userId = id == "me" ? identity.UserId : id;
        if (await b.Social.NameOfAsync(userId, ctx.RequestAborted) is null)
            return Api.Fail(Errors.NotFound($"There is no account '{id}'."));

        // An empty redirect counts as true, so only an explicit "false" or "0" gets the address
        // instead of the image.
        if (redirectText is "false" or "0")
        {
            // Holds the resolved id, not "me", and both sides, so the type in it no longer decides
            // the size. It names no redirect, so following it yields the image.
            var url = $"{b.BaseUrl(ctx)}{ApiRoutes.WithId(ApiRoutes.Picture, userId)}?type=square&width={w}&height={h}";
            return Api.Plain(new PictureAddressReply(new PictureAddress(url, w, h)));
        }
        // Made from the id and size alone, so a caller's copy can be confirmed without drawing
        // anything.
        var etag = PictureCache.ETag(userId, w, h);
        // The header may come several times and each value may list several tags, hence the split;
        // "*" matches whatever is held.
        if (ctx.Request.Headers.IfNoneMatch.Any(v => v is not null && v.Split(',').Any(t => t.Trim() == etag || t.Trim() == "*")))
            return Tagged(ctx, etag, Results.StatusCode(StatusCodes.Status304NotModified));
        // Null means the drawing queue is full, not that the picture is missing: the account was
        // found above. The caller is told to retry after 1 second.
        var png = await b.Pictures.GetAsync(userId, w, h);
        return png is null
            ? Api.Fail(Errors.Busy("Too many pictures are being drawn; try again shortly.", 1))
            : Tagged(ctx, etag, Results.File(png, "image/png"));
    }

    // Only what is the picture carries its tag; a refusal must not be kept under it.
    private static IResult Tagged(HttpContext ctx, string etag, IResult result)
    {
        // Set on the 304 as well as on the image. The copy may be kept for 86,400 seconds, one
        // day, but "private" bars shared caches from storing it.
        ctx.Response.Headers.ETag = etag;
        ctx.Response.Headers.CacheControl = "private, max-age=86400";
        return result;
    }

    /// <summary>
    /// Comparing lengths after Trim refuses white space at either end, while Printable judges the
    /// characters themselves.
    /// </summary>
    private static bool IsAddressText(string text) => RequestInfo.Printable(text) && text.Trim().Length == text.Length;

    /// <summary>
    /// Returns null without an error for empty text, and null with an error added to the check for
    /// anything else that is not a valid side.
    /// </summary>
    private static int? Side(string text, string field, Validation check)
    {
        if (text.Length == 0)
            return null;
        // NumberStyles.None takes digits only: "+50", " 50" and "5e1" fail to parse, while "0" and
        // "1025" parse but fall outside the range.
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v is >= 1 and <= MaxPictureSide)
            return v;
        check.Add(field, $"The {field} must be a whole number from 1 to {MaxPictureSide}.");
        return null;
    }

    private static async Task<IResult> FriendsAsync(BackendContext b, HttpContext ctx, SocialIdentity identity, NoBody none)
    {
        // The permission was fixed when the token was issued at login, so a caller lacking it must
        // log in again and ask for it.
        if (!identity.Permissions.Contains(Permissions.UserFriends))
            return Api.Fail(Errors.PermissionMissing(Permissions.UserFriends));
        var friends = await b.Social.FriendsAsync(identity.UserId, ctx.RequestAborted);
        return Api.Plain(new FriendListReply(friends.Select(f => new GraphProfile(f.Id, f.Name)).ToList(), new FriendSummary(friends.Count)));
    }

    /// <summary>
    /// Judges the form of the body only. Whether the run and the distance are the poster's own
    /// needs the store and is left to PostAsync, which also relies on the link being non-null from
    /// here.
    /// </summary>
    private static void CheckPost(FeedRequest req, Validation check)
    {
        // Uri forgives surrounding white space and line feeds; the stored link must not carry them.
        check.Require(req.Link is { Length: > 0 and <= MaxLinkLength } && IsAddressText(req.Link)
                      && Uri.TryCreate(req.Link, UriKind.Absolute, out var link) && link.Scheme is "http" or "https",
            "link", $"The link must be an absolute http or https address of at most {MaxLinkLength} characters.");
        // Leaving the picture out is fine, but an empty string is refused, as its length must be
        // above 0.
        check.Require(req.Picture is null || (req.Picture.Length is > 0 and <= MaxLinkLength && IsAddressText(req.Picture)
                      && Uri.TryCreate(req.Picture, UriKind.Absolute, out var picture) && picture.Scheme is "http" or "https"),
            "picture", $"The picture must be an absolute http or https address of at most {MaxLinkLength} characters.");
        check.Require((req.Message?.Length ?? 0) <= MaxMessageLength, "message", $"The message must be at most {MaxMessageLength} characters.");
        // Caps the long at 2,147,483,647, the largest value an int holds.
        check.Require(req.Distance is null or (>= 0 and <= int.MaxValue), "distance", $"The distance must be a whole number from 0 to {int.MaxValue}.");
        check.Require(req.RunId is null or { Length: >= 1 and <= MaxRunIdLength }, "runId", $"The runId must be 1 to {MaxRunIdLength} characters.");
    }

    /// <summary>
    /// There are three kinds of share. Naming a run, it must be the caller's, and a distance given
    /// with it must equal that run's; a distance without a run must be the caller's best; with
    /// neither, it is a plain link. All refusals come before anything is stored.
    /// </summary>
    private static async Task<IResult> PostAsync(BackendContext b, HttpContext ctx, SocialIdentity identity, FeedRequest req)
    {
        if (req.RunId is not null && !await b.Social.IsSharedRunOfAsync(identity.UserId, req.RunId, ctx.RequestAborted))
        {
            var check = new Validation();
            check.Add("runId", "The runId must name one of your own runs whose replay is on the server.");
            return Api.Fail(check.ToError());
        }
        // A shared run's distance is that run's: nobody shares a score the run never made.
        if (req.Distance is { } distance && req.RunId is not null && await b.Social.RunDistanceAsync(identity.UserId, req.RunId, ctx.RequestAborted) != distance)
        {
            var check = new Validation();
            check.Add("distance", "The distance must be the distance of the run named by runId.");
            return Api.Fail(check.ToError());
        }
        // A token issued without a title has an empty AppId; the first configured title then
        // decides which board the best is looked up on, and the news of the share uses the same
        // title.
        var shareTitle = identity.AppId.Length > 0 ? identity.AppId : b.Options.Titles[0].Id;
        // Naming no run, the distance is the poster's best as the board holds it.
        if (req.Distance is { } best && req.RunId is null && !await b.Social.IsBestOfAsync(identity.UserId, shareTitle, best, ctx.RequestAborted))
        {
            var check = new Validation();
            check.Add("distance", "The distance must be your best on the board, or the distance of the run named by runId.");
            return Api.Fail(check.ToError());
        }
        // A missing picture or message is stored as an empty string, while a missing distance or
        // run stays null.
        var id = await b.Social.PostAsync(identity.UserId, req.Link!, req.Picture ?? "", req.Message ?? "", req.Distance, req.RunId, b.Now, ctx.RequestAborted);
        b.Log.PostShared(identity.UserId, id);
        // Follows the store call because the news carries the id it returned.
        await b.News.Background(b.News.ShareAsync(identity.UserId, shareTitle, id, req.Distance, req.RunId, req.Message ?? "", ctx.RequestAborted));
        return Api.Plain(new PostReply(id));
    }

    private static async Task<IResult> FeedAsync(BackendContext b, HttpContext ctx, SocialIdentity identity, NoBody none)
    {
        // A fixed 25 posts, with no cursor; paging is a matter for the home feed.
        var posts = await b.Social.FeedAsync(identity.UserId, 25, ctx.RequestAborted);
        return Api.Plain(new FeedReply(posts.Select(p => new FeedEntry(p.Id, p.Link, p.Picture, p.Message, p.CreatedAt.ToString("O"), p.Distance, p.RunId)).ToList()));
    }

    /// <summary>
    /// Gathers limit and cursor errors first, then settles the title, then reads one page.
    /// </summary>
    private static async Task<IResult> HomeAsync(BackendContext b, HttpContext ctx, SocialIdentity identity, NoBody none)
    {
        if (!identity.Permissions.Contains(Permissions.UserFriends))
            return Api.Fail(Errors.PermissionMissing(Permissions.UserFriends));
        var q = ctx.Request.Query;
        var check = new Validation();
        var limit = HomePageDefault;
        var limitText = q[ApiRoutes.HomeLimitParameter].ToString();
        // TryParse overwrites the default, with 0 when it fails. That value is not used, as the
        // error added here ends the call below.
        if (limitText.Length > 0 && !(int.TryParse(limitText, NumberStyles.None, CultureInfo.InvariantCulture, out limit) && limit is >= 1 and <= HomePageMax))
            check.Add(ApiRoutes.HomeLimitParameter, $"The limit must be a whole number from 1 to {HomePageMax}.");
        var afterText = q[ApiRoutes.HomeAfterParameter].ToString();
        (long, string)? after = null;
        if (afterText.Length > 0)
        {
            // Read gives null for a malformed cursor, which would otherwise look like "no cursor"
            // and quietly restart at the first page; the check keeps the two apart.
            after = HomeCursor.Read(afterText);
            check.Require(after is not null, ApiRoutes.HomeAfterParameter, "The cursor must be one a page of this feed gave.");
        }
        if (!check.Ok)
            return Api.Fail(check.ToError());

        // The poster's player id is the one on the title the caller plays: the token's own
        // title, else the one the call names, else the server's first.
        var title = identity.AppId.Length > 0 ? identity.AppId : ctx.Request.Headers[ApiHeaders.Title].ToString();
        // Only a title taken from the request header is looked up, since it is the caller's claim;
        // the token's title and the configured one are used as they are.
        if (title.Length == 0)
            title = b.Options.Titles[0].Id;
        else if (identity.AppId.Length == 0 && !await b.Game.TitleExistsAsync(title, ctx.RequestAborted))
            return Api.Fail(Errors.InvalidTitleId(title));

        // One more than the page tells whether another follows.
        var posts = await b.Social.HomeAsync(identity.UserId, title, after, limit + 1, ctx.RequestAborted);
        // With a limit of 25 the store is asked for 26. If 26 come back, 25 are shown and a cursor
        // is given; 25 or fewer mean this is the last page.
        var page = posts.Count > limit ? posts.GetRange(0, limit) : posts;
        // Names the last post shown, not the extra one, so that the extra one opens the next page.
        // Pointing at the extra post would skip it.
        var next = posts.Count > limit ? HomeCursor.Write(page[^1].Post.CreatedAt.ToUnixTimeMilliseconds(), page[^1].Post.Id) : null;
        return Api.Plain(new HomeReply(
            page.Select(h => new HomeEntry(h.Post.Id, new GraphProfile(h.UserId, h.Name), h.PlayFabId, h.Post.Link, h.Post.Picture, h.Post.Message,
                h.Post.Distance, h.Post.RunId, h.Post.CreatedAt.ToString("O"))).ToList(),
            new HomePaging(next)));
    }
}
