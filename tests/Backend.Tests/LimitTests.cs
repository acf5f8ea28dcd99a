/*
 * Sends the server bodies that are too large, broken or of the wrong type, and requests to unknown
 * routes, and expects a 4xx reply in the common error shape; a body of exactly the limit must
 * still pass. Routes pairs POST routes with a valid body, Malformed turns that body into a long
 * series of bad ones, and the theory over Routes posts them one after another to the shared
 * server. The megabyte and malformed tests also ask for /health afterwards, because a correct
 * refusal alone would not show that the server still works.
 */
using System.Net;
using System.Text;
using Flipside.Backend.Tests.Support;

namespace Flipside.Backend.Tests;

/// <summary>The body size limit and malformed requests: only 4xx replies in the error shape, and the server lives on.</summary>
public sealed class LimitTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private const int Limit = 64 * 1024;

    // An account request padded with an ignored field to exactly the given size.
    private static string AccountBodyOfSize(int size)
    {
        var head = $"{{\"name\":\"{ApiClient.NewName("big")}\",\"password\":\"secret1\",\"pad\":\"";
        // The closing quote and brace take 2 characters, so size - head.Length - 2 letters of
        // padding bring the text to size. Characters equal bytes only while the text is ASCII,
        // which the test confirms for the exact case.
        return head + new string('p', size - head.Length - 2) + "\"}";
    }

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Bodies_up_to_64_KiB_are_read_and_larger_ones_are_a_400(string store)
    {
        var api = (await fixture.Server(store)).Api;
        var exact = AccountBodyOfSize(Limit);
        Assert.Equal(Limit, Encoding.UTF8.GetByteCount(exact));
        Assert.Equal(HttpStatusCode.OK, (await api.PostAsync("/identity/accounts", exact)).Status);

        var over = AccountBodyOfSize(Limit + 1);
        (await api.PostAsync("/identity/accounts", over)).AssertError(HttpStatusCode.BadRequest, "RequestBodyTooLarge");
        // Nothing was made from the refused body.
        var name = over[9..over.IndexOf('"', 9)];
        (await api.LoginAsync(name, "secret1")).AssertError(HttpStatusCode.Unauthorized);
    }

    [Theory]
    [InlineData(1 << 20, false)]
    [InlineData(1 << 20, true)]
    [InlineData(9 << 20, true)]
    public async Task Megabyte_bodies_are_a_400_with_or_without_a_length(int size, bool chunked)
    {
        var server = await fixture.Server("sqlite");
        var p = await server.Api.NewPlayerAsync();
        var body = Encoding.UTF8.GetBytes("{\"StatisticName\":\"" + new string('x', size) + "\"}");
        // A chunked body announces no length, so the server can notice the limit only while
        // reading; with a length it could refuse at once.
        var r = await RawPost.SendAsync(server.Http.BaseAddress!, "/Client/GetLeaderboard", body, chunked, p.Ticket);
        r.AssertError(HttpStatusCode.BadRequest, "RequestBodyTooLarge");
        Assert.Equal(HttpStatusCode.OK, (await server.Api.GetAsync("/health")).Status);
    }

    public static TheoryData<string, string> Routes => new()
    {
        { "/identity/accounts", """{"name":"fuzz-name","password":"secret12"}""" },
        { "/identity/login", """{"name":"fuzz-name","password":"secret12","permissions":["email"]}""" },
        { "/graph/me/feed", """{"link":"https://example.org/a","message":"hi"}""" },
        { "/Client/LoginWithFacebook", """{"TitleId":"flipside","AccessToken":"abc","CreateAccount":true}""" },
        { "/Client/UpdateUserTitleDisplayName", """{"DisplayName":"fuzz"}""" },
        { "/Client/UpdatePlayerStatistics", """{"Statistics":[{"StatisticName":"Default","Value":1}]}""" },
        { "/Client/GetLeaderboard", """{"StatisticName":"Default","MaxResultsCount":10,"StartPosition":0}""" },
        { "/Client/GetFriendLeaderboard", """{"StatisticName":"Default","MaxResultsCount":10,"StartPosition":0,"IncludeFacebookFriends":true}""" },
    };

    /// <summary>
    /// Yields bodies lazily, starting with prefixes from the empty text up to the one lacking the
    /// last two characters. They are posted to each route in Routes, so a new one has to be invalid
    /// for all of them, for instance by leaving out required fields.
    /// </summary>
    private static IEnumerable<string> Malformed(string valid)
    {
        // Every strict prefix of a JSON object is broken JSON.
        for (var cut = 0; cut < valid.Length - 1; cut++)
            yield return valid[..cut];
        yield return valid.Replace("\"", "'");
        yield return valid.Replace(":", "=");
        yield return valid + "}";
        yield return valid + valid;
        yield return "[" + valid + "]";
        yield return "null";
        yield return "42";
        yield return "\"a string\"";
        yield return "true";
        // This body and the next are well formed but very deep, 5000 arrays and then 201 objects,
        // so they test nesting and not syntax.
        yield return new string('[', 5000) + new string(']', 5000);
        yield return "{\"a\":" + string.Concat(Enumerable.Repeat("{\"a\":", 200)) + "1" + new string('}', 201);
        yield return "\u0000\u0001\u0002";
        // The escape is valid JSON syntax but stands for half a surrogate pair, which is no
        // character by itself.
        yield return "{\"StatisticName\":\"\\ud800\"}";
        // Every field with a wrong type.
        foreach (var field in new[] { "name", "password", "permissions", "link", "message", "TitleId", "AccessToken", "CreateAccount", "DisplayName", "Statistics", "StatisticName", "MaxResultsCount", "StartPosition", "IncludeFacebookFriends" })
        {
            yield return $"{{\"{field}\":{{}}}}";
            yield return $"{{\"{field}\":[1,2]}}";
            yield return $"{{\"{field}\":1.5}}";
        }
        // Page sizes and names at and past the bounds.
        foreach (var size in new[] { "0", "101", "-1", "2147483648", "-2147483649", "1e3", "\"10\"" })
            yield return $"{{\"StatisticName\":\"Default\",\"MaxResultsCount\":{size},\"DisplayName\":\"\",\"Statistics\":[],\"TitleId\":\"\",\"name\":\"\",\"link\":\"\"}}";
        // The long variant repeats s ten times, 100,000 characters in all, so it passes the 64 KiB
        // limit; the short one has blank fields.
        foreach (var length in new[] { 0, 10_000 })
        {
            var s = new string('n', length);
            yield return $"{{\"StatisticName\":\"{s}\",\"DisplayName\":\"{s}\",\"Statistics\":[{{\"StatisticName\":\"{s}\",\"Value\":1}}],\"TitleId\":\"{s}\",\"AccessToken\":\"{s}\",\"name\":\"{s}\",\"password\":\"{s}\",\"link\":\"{s}\",\"message\":\"{s}{s}\"}}";
        }
        yield return new string('{', 1 << 20);
    }

    [Theory, MemberData(nameof(Routes))]
    public async Task Malformed_requests_get_only_4xx_in_the_error_shape(string route, string valid)
    {
        var server = await fixture.Server("sqlite");
        var api = server.Api;
        var p = await api.NewPlayerAsync();
        var sent = 0;
        foreach (var body in Malformed(valid))
        {
            var r = await api.PostAsync(route, body, bearer: p.AccessToken, ticket: p.Ticket);
            Assert.True((int)r.Status is >= 400 and < 500, $"{route} {body[..Math.Min(80, body.Length)]} -> {(int)r.Status} {r.Text}");
            r.AssertError(r.Status);
            sent++;
        }
        // Guards against a generator that yields too little: the cases beside the prefixes alone
        // come to 65.
        Assert.True(sent > 50);

        // Raw bytes that are not UTF-8 at all, and the wrong content type.
        var raw = await api.SendAsync(HttpMethod.Post, route, new ByteArrayContent([0xff, 0xfe, 0x7b, 0xc3]), bearer: p.AccessToken, ticket: p.Ticket);
        raw.AssertError(HttpStatusCode.BadRequest);

        Assert.Equal(HttpStatusCode.OK, (await api.GetAsync("/health")).Status);
        // Looks only at the first word of each log line, so the word Error inside a message does
        // not fail the test.
        Assert.DoesNotContain("Error", server.Log.All.Split('\n').Select(l => l.Split(' ')[0]));
    }

    /// <summary>
    /// The 405 rows name paths that exist under another method, and the 404 row a path that does
    /// not.
    /// </summary>
    [Theory]
    [InlineData("GET", "/no/such/route", HttpStatusCode.NotFound)]
    [InlineData("DELETE", "/health", HttpStatusCode.MethodNotAllowed)]
    [InlineData("GET", "/Client/GetLeaderboard", HttpStatusCode.MethodNotAllowed)]
    [InlineData("PUT", "/identity/accounts", HttpStatusCode.MethodNotAllowed)]
    public async Task Unknown_routes_and_methods_answer_in_the_error_shape(string method, string path, HttpStatusCode status)
    {
        var api = (await fixture.Server("sqlite")).Api;
        (await api.SendAsync(new HttpMethod(method), path)).AssertError(status);
    }
}
