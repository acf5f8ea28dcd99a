/*
 * Exercises the social service's graph routes over HTTP: profile pictures, the friend list and
 * feed posts. The tests share the servers of one ServerFixture and create new users, so a friend
 * list or feed starts out empty and can be compared exactly. Pictures are decoded and measured
 * instead of trusting the headers, and writes are read back through a second request. Friend
 * requests go through the identity routes, while their result is read from the graph.
 */
using System.Net;
using Flipside.Backend.Tests.Support;

namespace Flipside.Backend.Tests;

/// <summary>Pictures, friendships and link shares of the social service.</summary>
public sealed class GraphTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Query, expected width, expected height. Explicit sizes win over type, a single dimension is
    /// used for both sides, a named type stands for a fixed square, and no size at all gives 50 by
    /// 50. The rows with 1 and 1024 sit on the limits that the refusal test below steps over.
    /// </summary>
    public static TheoryData<string, int, int> PictureQueries => new()
    {
        { "type=square&width=64&height=64", 64, 64 },
        { "type=square&width=37&height=81", 37, 81 },
        { "width=1&height=1", 1, 1 },
        { "width=1024&height=3", 1024, 3 },
        { "type=square&height=120", 120, 120 },
        { "width=90", 90, 90 },
        { "type=large", 200, 200 },
        { "type=normal", 100, 100 },
        { "", 50, 50 },
    };

    [Theory, MemberData(nameof(PictureQueries))]
    public async Task Picture_is_a_png_of_exactly_the_size_asked(string query, int width, int height)
    {
        var api = (await fixture.Server("sqlite")).Api;
        var (_, id, token) = await api.NewUserAsync();
        var r = await api.GetAsync($"/graph/{id}/picture?{query}", token);
        Assert.Equal(HttpStatusCode.OK, r.Status);
        Assert.Equal("image/png", r.ContentType);
        var png = Png.Read(r.Bytes);
        Assert.Equal((width, height), (png.Width, png.Height));

        // redirect=false gives the address of the same picture instead, and it serves that size.
        var link = (await api.GetAsync($"/graph/{id}/picture?{query}&redirect=false", token)).Json.GetProperty("data");
        // The sizes in the JSON must agree with the picture itself, which is fetched and decoded
        // below.
        Assert.Equal(width, link.GetProperty("width").GetInt32());
        Assert.Equal(height, link.GetProperty("height").GetInt32());
        var url = new Uri(link.GetProperty("url").GetString()!);
        // Only the path and query are used, which keeps the request on the test's own client
        // whatever host the address names.
        var fetched = Png.Read((await api.GetAsync(url.PathAndQuery, token)).Bytes);
        Assert.Equal((width, height), (fetched.Width, fetched.Height));
    }

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Pictures_belong_to_their_account(string store)
    {
        var api = (await fixture.Server(store)).Api;
        var a = await api.NewUserAsync();
        var b = await api.NewUserAsync();
        // The same account is read once through the me alias and once by id with another user's
        // token, which shows that the picture follows the account and not the reader.
        var aByMe = (await api.GetAsync("/graph/me/picture?width=40&height=40", a.Token)).Bytes;
        var aByOther = (await api.GetAsync($"/graph/{a.UserId}/picture?width=40&height=40", b.Token)).Bytes;
        var bOwn = (await api.GetAsync($"/graph/{b.UserId}/picture?width=40&height=40", b.Token)).Bytes;
        // Decoded scanlines are compared, not file bytes, so the check rests on the image content.
        // All three have the same size, so a difference from b's picture cannot come from the
        // dimensions.
        Assert.Equal(Png.Read(aByMe).Scanlines, Png.Read(aByOther).Scanlines);
        Assert.NotEqual(Png.Read(aByMe).Scanlines, Png.Read(bOwn).Scanlines);
        (await api.GetAsync("/graph/123/picture?width=40&height=40", a.Token)).AssertError(HttpStatusCode.NotFound);
        (await api.GetAsync($"/graph/{a.UserId}/picture?width=40&height=40")).AssertError(HttpStatusCode.Unauthorized);
    }

    /// <summary>
    /// Each row pairs a bad query with the field the error must name. Widths 0 and 1025 are one
    /// step outside the accepted 1 to 1024, and 2147483648 is one more than an int can hold, so it
    /// must come back as a 400 like the others.
    /// </summary>
    [Theory]
    [InlineData("width=0", "width")]
    [InlineData("width=1025", "width")]
    [InlineData("height=-1", "height")]
    [InlineData("height=ten", "height")]
    [InlineData("width=2147483648", "width")]
    [InlineData("type=huge", "type")]
    [InlineData("redirect=maybe", "redirect")]
    public async Task Picture_query_out_of_bounds_is_a_400(string query, string field)
    {
        var api = (await fixture.Server("sqlite")).Api;
        var (_, _, token) = await api.NewUserAsync();
        var r = await api.GetAsync($"/graph/me/picture?{query}", token);
        r.AssertError(HttpStatusCode.BadRequest, "InvalidParams");
        Assert.Contains(field, r.DetailFields);
    }

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Friendship_holds_only_when_both_sides_asked(string store)
    {
        var api = (await fixture.Server(store)).Api;
        var a = await api.NewUserAsync("a");
        var b = await api.NewUserAsync("b");
        var c = await api.NewUserAsync("c");

        // Reads the list with the user's own token, so each side of a friendship is checked
        // separately.
        async Task<List<string>> FriendsOf((string Name, string UserId, string Token) u) =>
            (await api.GetAsync("/graph/me/friends", u.Token)).Json.GetProperty("data").EnumerateArray().Select(f => f.GetProperty("id").GetString()!).ToList();

        // A request without an answer reports friends as false and must not show in either list.
        var ask = await api.PostAsync($"/identity/friends/{b.UserId}", null, bearer: a.Token);
        Assert.False(ask.Json.GetProperty("friends").GetBoolean());
        Assert.Empty(await FriendsOf(a));
        Assert.Empty(await FriendsOf(b));

        // The request in the other direction completes the pair, and both lists gain the other
        // side.
        var answer = await api.PostAsync($"/identity/friends/{a.UserId}", null, bearer: b.Token);
        Assert.True(answer.Json.GetProperty("friends").GetBoolean());
        Assert.Equal([b.UserId], await FriendsOf(a));
        Assert.Equal([a.UserId], await FriendsOf(b));

        // c asking a alone changes nothing for either; asking twice is harmless.
        await api.PostAsync($"/identity/friends/{a.UserId}", null, bearer: c.Token);
        await api.PostAsync($"/identity/friends/{a.UserId}", null, bearer: c.Token);
        Assert.Equal([b.UserId], await FriendsOf(a));
        Assert.Empty(await FriendsOf(c));

        // Entries carry the display data as well as the id, so the name is checked once on a's
        // only friend.
        var friend = (await api.GetAsync("/graph/me/friends", a.Token)).Json.GetProperty("data")[0];
        Assert.Equal(b.Name, friend.GetProperty("name").GetString());

        (await api.PostAsync($"/identity/friends/{a.UserId}", null, bearer: a.Token)).AssertError(HttpStatusCode.BadRequest);
        (await api.PostAsync("/identity/friends/100000000000000", null, bearer: a.Token)).AssertError(HttpStatusCode.NotFound);
        (await api.PostAsync($"/identity/friends/{b.UserId}", null)).AssertError(HttpStatusCode.Unauthorized);
    }

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Feed_post_is_recorded_and_returns_its_id(string store)
    {
        var api = (await fixture.Server(store)).Api;
        var (_, id, token) = await api.NewUserAsync();
        var r = await api.PostAsync("/graph/me/feed", new { link = "https://example.org/flipside?score=42", picture = "https://example.org/share.png", message = "I ran 42!" }, bearer: token);
        Assert.Equal(HttpStatusCode.OK, r.Status);
        var postId = r.Json.GetProperty("id").GetString()!;
        // The id of a post starts with its author's user id and an underscore.
        Assert.StartsWith(id + "_", postId);

        var feed = (await api.GetAsync("/graph/me/feed", token)).Json.GetProperty("data");
        // The user is new, so the feed must hold exactly this one post; a post stored twice would
        // fail here.
        var post = Assert.Single(feed.EnumerateArray());
        Assert.Equal(postId, post.GetProperty("id").GetString());
        Assert.Equal("https://example.org/flipside?score=42", post.GetProperty("link").GetString());
        Assert.Equal("https://example.org/share.png", post.GetProperty("picture").GetString());
        Assert.Equal("I ran 42!", post.GetProperty("message").GetString());

        (await api.PostAsync("/graph/me/feed", new { link = "https://example.org" })).AssertError(HttpStatusCode.Unauthorized);
    }

    /// <summary>
    /// Covers a missing link, text that is no URL, a scheme other than web, a relative path, and a
    /// valid link with a bad or empty picture. The picture is held to the same kind of rule as the
    /// link.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("""{"link":"not a link"}""")]
    [InlineData("""{"link":"ftp://example.org/x"}""")]
    [InlineData("""{"link":"/relative"}""")]
    [InlineData("""{"link":"https://example.org/","picture":"file:///etc/passwd"}""")]
    [InlineData("""{"link":"https://example.org/","picture":""}""")]
    public async Task Feed_post_needs_an_absolute_web_link(string body)
    {
        var api = (await fixture.Server("sqlite")).Api;
        var (_, _, token) = await api.NewUserAsync();
        var r = await api.PostAsync("/graph/me/feed", body, bearer: token);
        r.AssertError(HttpStatusCode.BadRequest, "InvalidParams");
        // The rows differ in which field is wrong, so either name will do, and the reply's text is
        // printed on failure.
        Assert.True(r.DetailFields.Contains("link") || r.DetailFields.Contains("picture"), r.Text);
        // The refusal must come before anything is stored, so the new user's feed is still empty.
        Assert.Empty((await api.GetAsync("/graph/me/feed", token)).Json.GetProperty("data").EnumerateArray());
    }
}
