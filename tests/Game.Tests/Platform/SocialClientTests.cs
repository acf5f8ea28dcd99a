/*
 * Drives the social client through its dialogs against a live server: login, saved tokens, logout,
 * profile requests, pictures, friends and sharing. Callbacks arrive while frames run, so a test
 * starts a call, acts on the dialog, and then uses Until or Await to run the game until the answer
 * is there. LogIn wraps that pattern for logins, and LoggedIn builds on it to give a client with a
 * new account. Where it matters, results are checked on three sides: the client's state, the token
 * file, and the server asked directly with the bearer token.
 */
using System.Net;
using Flipside.Engine.Input;
using Flipside.Game.Platform;

namespace Flipside.Game.Tests.Platform;

/// <summary>
/// The server is shared by the tests of this class, and accounts stay on it from one test to the
/// next. Tests therefore take their account names from LiveServer.NewName instead of using fixed
/// ones.
/// </summary>
public sealed class SocialClientTests(LiveServer server) : IClassFixture<LiveServer>
{
    private static readonly string[] Permissions = { "public_profile", "email", "user_friends" };

    /// <summary>
    /// Opens the dialog, lets the caller act on it, then runs frames until the callback has come.
    /// The drive action must end in something that settles the login, such as a success or a
    /// cancel: a refusal stays in the dialog and gives no result.
    /// </summary>
    private static LoginResult LogIn(ClientKit kit, Action<ClientKit> drive)
    {
        LoginResult? result = null;
        kit.Social.LogInWithReadPermissions(Permissions, r => result = r);
        drive(kit);
        kit.Until(() => result is not null);
        return result!;
    }

    [Fact]
    public void Creating_an_account_logs_in_keeps_the_token_private_and_the_next_start_needs_no_dialog()
    {
        string name = LiveServer.NewName();
        // Made here and not by the kit, because two clients in turn must use the same folder. The
        // test therefore deletes it itself.
        string dataFolder = Directory.CreateTempSubdirectory("flipside-client-").FullName;
        string userId;
        // The block disposes the first client before the second starts, so the second can know the
        // login only from what was saved in the folder.
        using (var first = new ClientKit(server.BaseUrl, dataFolder))
        {
            var result = LogIn(first, k => { k.Fill(name, "hunter22"); k.Dialog.Create.Click(); });

            Assert.True(result.Error is null && !result.Cancelled, result.Error);
            userId = result.GetText("user_id")!;
            Assert.Equal(userId, first.Social.CurrentAccessToken!.UserId);
            Assert.True(first.Social.IsLoggedIn);
            Assert.False(first.Game.Engine.ServiceOverlayOpen);
            // Unix file modes are not supported on Windows. Elsewhere the file must be readable
            // and writable by its owner and by nobody else.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(first.TokenPath));
            string secret = first.Social.CurrentAccessToken.TokenString;
            Assert.DoesNotContain(first.Game.Lines, l => l.Contains(secret) || l.Contains("hunter22"));
            // Checked apart from the log, since a token put into any formatted string would be
            // printed through ToString.
            Assert.DoesNotContain(secret, first.Social.CurrentAccessToken.ToString());
        }

        using var second = new ClientKit(server.BaseUrl, dataFolder);
        bool ready = false;
        // Init is what restores the saved login, and it reports through its callback, so the state
        // is read after that.
        second.Social.Init(() => ready = true);
        second.Until(() => ready);
        Assert.True(second.Social.IsLoggedIn);
        Assert.Equal(userId, second.Social.CurrentAccessToken!.UserId);
        // A restored token proves little by itself; this request shows that the server still
        // accepts it and ties it to the same account.
        var me = second.Await<GraphResult>(cb => second.Social.GraphRequest("/me", cb));
        Assert.Null(me.Error);
        Assert.Equal(name, me.GetText("name"));
        Directory.Delete(dataFolder, recursive: true);
    }

    [Fact]
    public async Task The_keyboard_alone_logs_in_account_then_tab_then_password_then_enter()
    {
        string name = LiveServer.NewName();
        // The account has to exist first, because Enter is expected to log in and not to create
        // one.
        await server.AccountAsync(name, "typed-pass");
        using var kit = new ClientKit(server.BaseUrl);
        var result = LogIn(kit, k =>
        {
            Assert.True(k.Dialog.Account.IsFocused);
            k.Type(name);
            k.Press(Key.Tab);
            Assert.True(k.Dialog.Password.IsFocused);
            k.Type("typed-pass");
            // One bullet for each typed character, ten here, so the password itself is not drawn.
            Assert.Equal(new string('•', "typed-pass".Length), k.Dialog.Password.Shown);
            k.Press(Key.Enter);
        });
        Assert.True(result.Error is null && !result.Cancelled, result.Error);
        Assert.True(kit.Social.IsLoggedIn);
    }

    /// <summary>
    /// Escape has to work while a text field has the focus. The empty recorder shows that the
    /// half-typed name was not sent.
    /// </summary>
    [Fact]
    public void Esc_while_typing_cancels_the_login()
    {
        using var kit = new ClientKit(server.BaseUrl);
        var result = LogIn(kit, k =>
        {
            k.Type("half a na");
            k.Press(Key.Escape);
        });
        Assert.True(result.Cancelled);
        Assert.False(kit.Game.Engine.ServiceOverlayOpen);
        Assert.Empty(kit.Recorder.Sent);
    }

    /// <summary>
    /// An empty expected text means that the test accepts any message, as long as there is one.
    /// </summary>
    public static TheoryData<string, string, string> Refusals => new()
    {
        // What is entered, which button, and what the dialog then says.
        { "wrong-password", "LogIn", "Wrong account name or password" },
        { "taken-name", "CreateAccount", "That account name is taken" },
        { "short-password", "CreateAccount", "" },
        { "empty", "LogIn", "Enter your account name and password." },
    };

    /// <summary>
    /// A refusal is not a result: the callback stays silent and the dialog open so the player can
    /// try again. It is the click on Cancel that ends the login, leaving no token file behind.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refusal_stays_in_the_dialog_and_cancel_then_gives_a_cancelled_result(string input, string button, string shown)
    {
        string name = LiveServer.NewName();
        await server.AccountAsync(name, "right-pass");
        using var kit = new ClientKit(server.BaseUrl);
        LoginResult? result = null;
        kit.Social.LogInWithReadPermissions(Permissions, r => result = r);
        var dialog = kit.Dialog;
        switch (input)
        {
            case "wrong-password": kit.Fill(name, "wrong-pass"); break;
            // The same name in capitals must also count as taken, so account names are compared
            // without regard to case.
            case "taken-name": kit.Fill(name.ToUpperInvariant(), "another-pass"); break;
            case "short-password": kit.Fill(LiveServer.NewName(), "abc"); break;
            // Spaces alone count as no name at all.
            case "empty": kit.Fill("   ", ""); break;
        }
        (button == "LogIn" ? dialog.LogIn : dialog.Create).Click();
        // Waits for the text as well as for Busy to clear, since the dialog is also not busy
        // before it has dealt with the click.
        kit.Until(() => !dialog.Busy && dialog.Problem.Text.Length > 0, what: "the dialog's answer");
        if (shown.Length > 0) Assert.Equal(shown, dialog.Problem.Text);
        Assert.True(dialog.IsOpen);
        Assert.Null(result);
        Assert.True(kit.Game.Engine.ServiceOverlayOpen);

        dialog.Cancel.Click();
        kit.Until(() => result is not null);
        Assert.True(result!.Cancelled);
        Assert.False(kit.Social.IsLoggedIn);
        Assert.False(File.Exists(kit.TokenPath));
        Assert.False(kit.Game.Engine.ServiceOverlayOpen);
    }

    /// <summary>
    /// The login request is already under way when Cancel is clicked, so the server may still issue
    /// a token. The client must not keep it, and must log it out so that it does not stay valid
    /// with no one holding it.
    /// </summary>
    [Fact]
    public async Task Cancel_while_logging_in_keeps_nothing_and_ends_the_token_that_arrives()
    {
        string name = LiveServer.NewName();
        await server.AccountAsync(name, "cancel-pass");
        using var kit = new ClientKit(server.BaseUrl);
        LoginResult? result = null;
        kit.Social.LogInWithReadPermissions(Permissions, r => result = r);
        kit.Fill(name, "cancel-pass");
        kit.Dialog.LogIn.Click();
        kit.Dialog.Cancel.Click(); // before any frame: the reply cannot have been delivered
        kit.Until(() => kit.Recorder.Sent.Any(r => r.Path == "/identity/logout"), what: "the orphan token's logout");
        Assert.True(result!.Cancelled);
        Assert.False(kit.Social.IsLoggedIn);
        Assert.False(File.Exists(kit.TokenPath));
        // Single also checks that one logout was sent, not several. The slice removes the "Bearer
        // " prefix to leave the bare token.
        string orphan = kit.Recorder.Sent.Single(r => r.Path == "/identity/logout").Headers["Authorization"]["Bearer ".Length..];
        HttpStatusCode status = HttpStatusCode.OK;
        // A recorded logout does not show that the server has acted on it yet. The loop asks up to
        // 200 times, running a frame between tries, and stops at the first 401.
        for (int i = 0; i < 200 && status != HttpStatusCode.Unauthorized; i++)
        {
            kit.Game.Frames(1);
            status = (await server.WithBearerAsync(HttpMethod.Get, "graph/me", orphan)).StatusCode;
        }
        Assert.Equal(HttpStatusCode.Unauthorized, status);
    }

    [Fact]
    public async Task Logout_deletes_the_token_file_and_the_server_stops_taking_the_token()
    {
        string name = LiveServer.NewName();
        using var kit = new ClientKit(server.BaseUrl);
        LogIn(kit, k => { k.Fill(name, "logout-pass"); k.Dialog.Create.Click(); });
        // Read before LogOut, because the test needs the token after the client has let go of it.
        string token = kit.Social.CurrentAccessToken!.TokenString;
        Assert.True(File.Exists(kit.TokenPath));

        // The local part takes effect at once: the next two checks run without a frame in between.
        // The request to the server is waited for separately.
        kit.Social.LogOut();
        Assert.False(kit.Social.IsLoggedIn);
        Assert.False(File.Exists(kit.TokenPath));
        kit.Until(() => kit.Recorder.Sent.Any(r => r.Path == "/identity/logout"), what: "the logout");
        HttpStatusCode status = HttpStatusCode.OK;
        for (int i = 0; i < 200 && status != HttpStatusCode.Unauthorized; i++)
        {
            kit.Game.Frames(1);
            status = (await server.WithBearerAsync(HttpMethod.Get, "graph/me", token)).StatusCode;
        }
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        // With no token the client still answers through the callback, with an error, so callers
        // are not left waiting.
        var after = kit.Await<GraphResult>(cb => kit.Social.GraphRequest("/me", cb));
        Assert.Equal("Not logged in", after.Error);
    }

    [Fact]
    public async Task A_saved_token_the_server_refuses_is_forgotten_at_start()
    {
        string name = LiveServer.NewName();
        var (_, token) = await server.AccountAsync(name);
        using var kit = new ClientKit(server.BaseUrl);
        // Written by hand in the client's format. The expiry in 2999 rules out rejection by date,
        // so it is the server's refusal, caused by the logout just below, that must make Init drop
        // the token.
        File.WriteAllText(kit.TokenPath, $$"""{"accessToken":"{{token}}","userId":"1","expiresAt":"2999-01-01T00:00:00Z","permissions":[]}""");
        (await server.WithBearerAsync(HttpMethod.Post, "identity/logout", token)).EnsureSuccessStatusCode();

        bool ready = false;
        kit.Social.Init(() => ready = true);
        kit.Until(() => ready);
        Assert.False(kit.Social.IsLoggedIn);
        Assert.False(File.Exists(kit.TokenPath));
    }

    /// <summary>
    /// Three ways for a file to be unusable: it is not JSON, its token is empty, or its expiry has
    /// passed. Init must still call back in each case, and the file's content must not turn up in
    /// the log.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("""{"accessToken":"","userId":"1","expiresAt":"2999-01-01T00:00:00Z"}""")]
    [InlineData("""{"accessToken":"abc","userId":"1","expiresAt":"2001-01-01T00:00:00Z"}""")]
    public void A_damaged_or_expired_token_file_means_logged_out_and_is_removed(string content)
    {
        using var kit = new ClientKit(server.BaseUrl);
        File.WriteAllText(kit.TokenPath, content);
        bool ready = false;
        kit.Social.Init(() => ready = true);
        kit.Until(() => ready);
        Assert.False(kit.Social.IsLoggedIn);
        Assert.False(File.Exists(kit.TokenPath));
        Assert.DoesNotContain(kit.Game.Lines, l => l.Contains(content));
    }

    /// <summary>
    /// Creates a fresh account and returns its client logged in. The caller owns the client and has
    /// to dispose it.
    /// </summary>
    private ClientKit LoggedIn(out string userId, string? name = null)
    {
        var kit = new ClientKit(server.BaseUrl);
        var result = LogIn(kit, k => { k.Fill(name ?? LiveServer.NewName(), "graph-pass"); k.Dialog.Create.Click(); });
        userId = result.GetText("user_id")!;
        return kit;
    }

    /// <summary>
    /// The sizes cover a square, a picture wider than high, and an extreme column of 1 by 1024, so
    /// neither side may be rounded or derived from the other.
    /// </summary>
    [Theory]
    [InlineData(140, 140)]
    [InlineData(100, 60)]
    [InlineData(1, 1024)]
    public void A_picture_comes_back_as_a_texture_of_exactly_the_size_asked(int width, int height)
    {
        using var kit = LoggedIn(out var id);
        var reply = kit.Await<GraphResult>(cb => kit.Social.GraphRequest(Flipside.Game.Social.FacebookAndPlayFabManager.PicturePath(id, width, height, addressOnly: false), cb));
        Assert.Null(reply.Error);
        Assert.NotNull(reply.Texture);
        Assert.Equal((width, height), (reply.Texture!.Width, reply.Texture.Height));
        // A generated picture, not a blank. (A one-pixel column shows one column of the face's
        // cells, which is one colour for one account in sixteen: nothing to tell from a blank there.)
        if (width > 1) Assert.True(reply.Texture.Pixels.Distinct().Count() > 1);
    }

    /// <summary>
    /// With addressOnly the reply is data holding a URL, and no texture. Downloading that URL must
    /// give the same pixels as asking for the picture directly.
    /// </summary>
    [Fact]
    public void A_picture_address_downloads_to_the_same_picture()
    {
        using var kit = LoggedIn(out _);
        var reply = kit.Await<GraphResult>(cb => kit.Social.GraphRequest(Flipside.Game.Social.FacebookAndPlayFabManager.PicturePath("me", 100, 100, addressOnly: true), cb));
        Assert.Null(reply.Error);
        Assert.Null(reply.Texture);
        var data = Assert.IsAssignableFrom<IReadOnlyDictionary<string, object?>>(reply.ResultDictionary["data"]);
        var url = new Uri((string)data["url"]!);

        // A separate flag marks the end, because the callback may deliver null. Waiting on the
        // texture alone could not tell a failed download from one still running.
        Engine.Rendering.Texture? downloaded = null;
        bool done = false;
        kit.Social.DownloadTexture(url, t => { downloaded = t; done = true; });
        kit.Until(() => done);
        var direct = kit.Await<GraphResult>(cb => kit.Social.GraphRequest(Flipside.Game.Social.FacebookAndPlayFabManager.PicturePath("me", 100, 100, addressOnly: false), cb));
        Assert.NotNull(downloaded);
        Assert.Equal(direct.Texture!.Pixels, downloaded!.Pixels);
    }

    [Fact]
    public async Task Friends_are_listed_once_both_sides_asked_and_other_players_names_are_read_by_id()
    {
        string friendName = LiveServer.NewName("friend");
        var friend = await server.AccountAsync(friendName);
        using var kit = LoggedIn(out var myId);
        var me = (myId, kit.Social.CurrentAccessToken!.TokenString);

        // Having no friends is a normal reply with an empty list, not an error.
        var before = kit.Await<GraphResult>(cb => kit.Social.GraphRequest("/me/friends", cb));
        Assert.Null(before.Error);
        Assert.Empty(Assert.IsAssignableFrom<IEnumerable<object?>>(before.ResultDictionary["data"]));

        await server.BefriendAsync(me, friend);
        var after = kit.Await<GraphResult>(cb => kit.Social.GraphRequest("/me/friends", cb));
        // Single checks that the friend is listed once, although both sides made a request.
        var row = Assert.IsAssignableFrom<IReadOnlyDictionary<string, object?>>(Assert.Single(Assert.IsAssignableFrom<IEnumerable<object?>>(after.ResultDictionary["data"])));
        Assert.Equal(friend.UserId, row["id"]);

        var byId = kit.Await<GraphResult>(cb => kit.Social.GraphRequest("/" + friend.UserId, cb));
        Assert.Equal(friendName, byId.GetText("name"));
    }

    /// <summary>
    /// The paths try parent segments, slashes hidden as %2F, a missing leading slash, an empty
    /// route, and a double slash that URL rules would read as another host. All must be refused
    /// inside the client, before the token is sent anywhere.
    /// </summary>
    [Theory]
    [InlineData("/../identity/logout")]
    [InlineData("/me/../../identity/logout")]
    [InlineData("/a%2F..%2Fidentity/picture")]
    [InlineData("me")]
    [InlineData("/")]
    [InlineData("//evil.example/x")]
    public void A_path_that_would_leave_the_profile_routes_is_refused_without_a_request(string path)
    {
        using var kit = LoggedIn(out _);
        // Logging in has already sent requests, so the test compares counts instead of expecting
        // none.
        int sent = kit.Recorder.Sent.Count;
        var reply = kit.Await<GraphResult>(cb => kit.Social.GraphRequest(path, cb));
        Assert.StartsWith("Refused profile path", reply.Error);
        Assert.Equal(sent, kit.Recorder.Sent.Count);
        Assert.True(kit.Social.IsLoggedIn);
    }

    /// <summary>
    /// An error about one profile must not be taken for a refused token: the reply carries the 404
    /// and the login stays.
    /// </summary>
    [Fact]
    public void An_unknown_id_is_an_error_reply_and_keeps_the_login()
    {
        using var kit = LoggedIn(out _);
        var reply = kit.Await<GraphResult>(cb => kit.Social.GraphRequest("/999999999999999", cb));
        Assert.False(string.IsNullOrEmpty(reply.Error));
        // The code sits in the dictionary as a long, hence the 404L.
        Assert.Equal(404L, reply.ResultDictionary["code"]);
        Assert.True(kit.Social.IsLoggedIn);
    }

    /// <summary>
    /// Shares twice, cancelling the first, and then reads the feed from the server. Finding exactly
    /// one post there proves both halves: the cancelled share left nothing and the confirmed one
    /// arrived once.
    /// </summary>
    [Fact]
    public async Task A_share_asks_first_then_posts_the_link_and_cancel_posts_nothing()
    {
        using var kit = LoggedIn(out _);
        var link = new Uri("https://flipside.game/play");
        string token = kit.Social.CurrentAccessToken!.TokenString;

        ShareResult? cancelled = null;
        kit.Social.ShareLink(link, "Flipside", "Run and flip", new Uri("https://flipside.game/icon.png"), r => cancelled = r);
        Assert.True(kit.Game.Engine.ServiceOverlayOpen);
        kit.Social.OpenShareDialog!.Cancel.Click();
        kit.Until(() => cancelled is not null);
        Assert.True(cancelled!.Cancelled);

        ShareResult? shared = null;
        kit.Social.ShareLink(link, "Flipside", "Run and flip", new Uri("https://flipside.game/icon.png"), r => shared = r);
        kit.Social.OpenShareDialog!.Share.Click();
        kit.Until(() => shared is not null);
        Assert.Null(shared!.Error);
        Assert.False(string.IsNullOrEmpty(shared.GetText("postId")));
        Assert.False(kit.Game.Engine.ServiceOverlayOpen);

        // Goes straight to the server with the token, so the check does not depend on what the
        // client reports.
        var feed = await (await server.WithBearerAsync(HttpMethod.Get, "graph/me/feed", token)).Content.ReadAsStringAsync();
        Assert.Single(System.Text.Json.JsonDocument.Parse(feed).RootElement.GetProperty("data").EnumerateArray());
        Assert.Contains("https://flipside.game/play", feed);
        // All four settings of the share reach the server: the link, the title and the description in the message, the picture.
        var post = System.Text.Json.JsonDocument.Parse(feed).RootElement.GetProperty("data")[0];
        Assert.Equal("https://flipside.game/icon.png", post.GetProperty("picture").GetString());
        Assert.Equal("Flipside — Run and flip", post.GetProperty("message").GetString());
    }
}
