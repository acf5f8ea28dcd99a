/*
 * Tests the identity routes over HTTP: creating accounts, logging in, reading profiles and
 * revoking or expiring access tokens. Most tests share a server from the class fixture, so the
 * accounts they make need names that do not clash; the tests that need a free one-letter name or a
 * movable clock start a server of their own. The usual path is to create an account, log in for a
 * token and send that token as the bearer of later requests, with AssertError checking the
 * refusals.
 */
using System.Net;
using Flipside.Backend.Tests.Support;

namespace Flipside.Backend.Tests;

/// <summary>Accounts, logins and access tokens of the social service.</summary>
public sealed class IdentityTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Created_account_logs_in_and_its_token_reads_the_profile(string store)
    {
        var api = (await fixture.Server(store)).Api;
        var name = ApiClient.NewName("Ann");
        var id = await api.CreateAccountAsync(name);

        // Logging in with the name in upper case shows that lookup ignores case, while /graph/me
        // below must still return the spelling given at creation.
        var login = await api.LoginAsync(name.ToUpperInvariant(), ApiClient.Password, "user_friends");
        Assert.Equal(HttpStatusCode.OK, login.Status);
        var j = login.Json;
        Assert.Equal(id, j.GetProperty("userId").GetString());
        var token = j.GetProperty("accessToken").GetString()!;
        // The token is URL-safe Base64 without padding, so - and _ are mapped back before
        // decoding. Adding a single = fits only a length that leaves 3 when divided by 4: 32
        // bytes, for example, give 43 characters, and 44 with the pad.
        Assert.True(Convert.FromBase64String(token.Replace('-', '+').Replace('_', '/') + "=").Length >= 16, "token of at least 128 bits");
        Assert.True(DateTimeOffset.Parse(j.GetProperty("expiresAt").GetString()!, System.Globalization.CultureInfo.InvariantCulture) > DateTimeOffset.UtcNow.AddDays(1));
        // public_profile is granted although only user_friends was asked for, and the order of the
        // list counts.
        Assert.Equal(["public_profile", "user_friends"], j.GetProperty("permissions").EnumerateArray().Select(p => p.GetString()));

        var me = (await api.GetAsync("/graph/me", token)).Json;
        Assert.Equal(id, me.GetProperty("id").GetString());
        Assert.Equal(name, me.GetProperty("name").GetString());

        // Another account reads the same profile by id.
        var other = await api.NewUserAsync();
        var byId = (await api.GetAsync($"/graph/{id}", other.Token)).Json;
        Assert.Equal(name, byId.GetProperty("name").GetString());
        (await api.GetAsync("/graph/999999999999999", other.Token)).AssertError(HttpStatusCode.NotFound);

        // A second login gives a second, different token; both work.
        var second = await api.TokenAsync(name);
        Assert.NotEqual(token, second);
        Assert.Equal(HttpStatusCode.OK, (await api.GetAsync("/graph/me", second)).Status);
        Assert.Equal(HttpStatusCode.OK, (await api.GetAsync("/graph/me", token)).Status);
    }

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Names_are_unique_whatever_their_case(string store)
    {
        var api = (await fixture.Server(store)).Api;
        var name = ApiClient.NewName("Bob");
        await api.CreateAccountAsync(name);
        (await api.PostAsync("/identity/accounts", new { name = name.ToUpperInvariant(), password = "another1" })).AssertError(HttpStatusCode.Conflict);
        // The first account's password still holds.
        Assert.Equal(HttpStatusCode.OK, (await api.LoginAsync(name)).Status);
    }

    /// <summary>
    /// Each row holds a label for the failure message, the name, the password and the field the
    /// error must name. The lengths sit just outside the bounds: names end at 64 characters, and
    /// passwords run from 6 to 128.
    /// </summary>
    public static TheoryData<string, string?, string?, string> BadAccounts => new()
    {
        { "empty name", "", "secret1", "name" },
        { "blank name", "   ", "secret1", "name" },
        { "name of 65", new string('n', 65), "secret1", "name" },
        { "control character", "tab\there", "secret1", "name" },
        { "no name", null, "secret1", "name" },
        { "password of 5", "fine-name", "12345", "password" },
        { "password of 129", "fine-name", new string('p', 129), "password" },
        { "no password", "fine-name", null, "password" },
    };

    [Theory, MemberData(nameof(BadAccounts))]
    public async Task Account_input_out_of_bounds_is_a_400_naming_the_field(string why, string? name, string? password, string field)
    {
        var api = (await fixture.Server("sqlite")).Api;
        var r = await api.PostAsync("/identity/accounts", new { name, password });
        r.AssertError(HttpStatusCode.BadRequest, "InvalidParams");
        Assert.True(r.DetailFields.Contains(field), why);
    }

    /// <summary>
    /// Crosses each store with each of the name cases in ClientLoginTests. The last value is the
    /// name as it must be stored, or null when the name must be refused.
    /// </summary>
    public static TheoryData<string, string, string?, string?> AccountNames()
    {
        var data = new TheoryData<string, string, string?, string?>();
        foreach (var store in Stores.All)
            foreach (var (why, name, kept) in ClientLoginTests.NameCases)
                data.Add(store, why, name, kept);
        return data;
    }

    [Theory, MemberData(nameof(AccountNames))]
    public async Task Account_names_are_visible_text_kept_in_NFC(string store, string why, string? name, string? kept)
    {
        // The cases' names differ from each other and from every made-up name, so they share the class's server.
        var api = (await fixture.Server(store)).Api;
        var r = await api.PostAsync("/identity/accounts", new { name, password = ApiClient.Password });
        if (kept is null)
        {
            r.AssertError(HttpStatusCode.BadRequest, "InvalidParams");
            Assert.True(r.DetailFields.Contains("name"), why);
            return;
        }
        Assert.True(r.Status == HttpStatusCode.OK, $"{why}: {r.Text}");
        // The login uses the kept spelling, which may differ from the one sent; the profile must
        // then show the kept one.
        var token = await api.TokenAsync(kept);
        Assert.Equal(kept, (await api.GetAsync("/graph/me", token)).Json.GetProperty("name").GetString());
        // The composed and the decomposed spelling are one name: either logs in, neither is new.
        (await api.PostAsync("/identity/accounts", new { name = kept, password = ApiClient.Password })).AssertError(HttpStatusCode.Conflict);
        Assert.Equal(HttpStatusCode.OK, (await api.LoginAsync(name!)).Status);
    }

    [Fact]
    public async Task Account_input_at_the_bounds_is_accepted()
    {
        // A fresh store, so the one-letter name is free.
        await using var server = await TestServer.StartAsync("sqlite");
        // The shortest pair has 1 and 6 characters and the longest 64 and 128, the accepted
        // neighbours of the refused lengths 65, 5 and 129 in BadAccounts.
        foreach (var (name, password) in new[] { ("a", "123456"), (new string('z', 64), new string('p', 128)) })
        {
            await server.Api.CreateAccountAsync(name, password);
            Assert.Equal(HttpStatusCode.OK, (await server.Api.LoginAsync(name, password)).Status);
        }
    }

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Wrong_password_and_unknown_name_are_refused_alike(string store)
    {
        var api = (await fixture.Server(store)).Api;
        var (name, _, _) = await api.NewUserAsync();
        // AssertError hands back the error body, so the two refusals can be compared. Equal codes
        // and messages keep the reply from telling a caller whether the name exists.
        var wrong = (await api.LoginAsync(name, "not the password")).AssertError(HttpStatusCode.Unauthorized, "InvalidLogin");
        var unknown = (await api.LoginAsync(ApiClient.NewName("nobody"), "whatever")).AssertError(HttpStatusCode.Unauthorized, "InvalidLogin");
        Assert.Equal(wrong.GetProperty("errorMessage").GetString(), unknown.GetProperty("errorMessage").GetString());
        Assert.False(wrong.TryGetProperty("accessToken", out _));
    }

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Missing_forged_and_revoked_tokens_are_refused(string store)
    {
        var api = (await fixture.Server(store)).Api;
        // A request without a bearer token gets NotAuthenticated, while a bearer token the server
        // does not know gets NotAuthorized. The forged token swaps the last two characters for AA,
        // or for BB if they are AA already, so it always differs from the real one.
        var (_, _, token) = await api.NewUserAsync();

        (await api.GetAsync("/graph/me")).AssertError(HttpStatusCode.Unauthorized, "NotAuthenticated");
        (await api.SendAsync(HttpMethod.Get, "/graph/me", headers: [("Authorization", "Basic " + token)])).AssertError(HttpStatusCode.Unauthorized, "NotAuthenticated");
        (await api.GetAsync("/graph/me", token[..^2] + (token[^2..] == "AA" ? "BB" : "AA"))).AssertError(HttpStatusCode.Unauthorized, "NotAuthorized");
        (await api.GetAsync("/graph/me", Guid.NewGuid().ToString("N"))).AssertError(HttpStatusCode.Unauthorized, "NotAuthorized");

        // Logging out revokes this token only.
        var other = await api.TokenAsync((await api.NewUserAsync()).Name);
        // After this the token must fail for the profile, for a second logout and for a game
        // login, while the other user's token goes on working.
        Assert.Equal(HttpStatusCode.OK, (await api.PostAsync("/identity/logout", null, bearer: token)).Status);
        (await api.GetAsync("/graph/me", token)).AssertError(HttpStatusCode.Unauthorized);
        (await api.PostAsync("/identity/logout", null, bearer: token)).AssertError(HttpStatusCode.Unauthorized);
        (await api.GameLoginAsync(token)).AssertError(HttpStatusCode.Unauthorized);
        Assert.Equal(HttpStatusCode.OK, (await api.GetAsync("/graph/me", other)).Status);
    }

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Tokens_expire_after_their_lifetime(string store)
    {
        var clock = new ManualClock();
        // The test has its own server because its clock is moved by hand, which would expire the
        // tokens of tests sharing a server.
        await using var server = await TestServer.StartAsync(store, o => o with { Clock = clock, AccessTokenLifetime = TimeSpan.FromHours(1) });
        var (name, _, token) = await server.Api.NewUserAsync();

        clock.Advance(TimeSpan.FromMinutes(59));
        Assert.Equal(HttpStatusCode.OK, (await server.Api.GetAsync("/graph/me", token)).Status);
        // 59 + 1 minutes is exactly the one-hour lifetime, so the token is already refused at the
        // moment it expires, not only after it.
        clock.Advance(TimeSpan.FromMinutes(1));
        (await server.Api.GetAsync("/graph/me", token)).AssertError(HttpStatusCode.Unauthorized);
        (await server.Api.GameLoginAsync(token)).AssertError(HttpStatusCode.Unauthorized);
        // Logging in again gives a fresh token.
        Assert.Equal(HttpStatusCode.OK, (await server.Api.GetAsync("/graph/me", await server.Api.TokenAsync(name))).Status);
    }

    [Fact]
    public async Task Unknown_permissions_are_refused_and_friends_need_user_friends()
    {
        var api = (await fixture.Server("sqlite")).Api;
        var (name, _, _) = await api.NewUserAsync();
        // One unknown permission fails the whole login with an error on permissions; it is not
        // dropped in silence.
        var r = await api.LoginAsync(name, ApiClient.Password, "publish_everything");
        r.AssertError(HttpStatusCode.BadRequest, "InvalidParams");
        Assert.Contains("permissions", r.DetailFields);

        // The same account holds both tokens, so the 403 and the 200 depend on the token's
        // permissions and not on the user.
        var bare = await api.TokenAsync(name);
        (await api.GetAsync("/graph/me/friends", bare)).AssertError(HttpStatusCode.Forbidden, "PermissionMissing");
        var full = await api.TokenAsync(name, ApiClient.Password, "user_friends");
        Assert.Equal(HttpStatusCode.OK, (await api.GetAsync("/graph/me/friends", full)).Status);
    }
}
