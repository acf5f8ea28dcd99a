/*
 * Checks the manager's name and picture requests at two levels. With AnsweringSocial the reply
 * comes inside the call, so paths and the order of log lines and handlers can be checked with no
 * frames or waiting. The last test uses a live server, where an address is fetched first and a
 * routine then downloads the picture. ImageUtils.CreateSprite, which cuts a sprite from a texture,
 * is tested by itself.
 */
using Flipside.Engine.Rendering;
using Flipside.Game.Platform;
using Flipside.Game.Social;
using Flipside.Game.Tests.Social.Support;

namespace Flipside.Game.Tests.Social;

/// <summary>Name and picture requests: their paths, the order of their lines and handlers, and the sprites made from pictures.</summary>
public class ProfileRequestTests
{
    /// <summary>A social service that answers every profile request with one reply, at once.</summary>
    private sealed class AnsweringSocial(Func<string, GraphResult> answer) : ISocialSdk
    {
        /// <summary>
        /// Filled before the answer is made, in the order of the calls.
        /// </summary>
        public readonly List<string> Paths = new();
        public bool IsInitialized => true;
        public bool IsLoggedIn => true;
        public AccessToken? CurrentAccessToken => null;
        public void Init(Action? onInitComplete) => onInitComplete?.Invoke();
        public void ActivateApp() { }
        /// <summary>
        /// Members that these tests do not expect to be used throw, so an unexpected call fails
        /// loudly.
        /// </summary>
        public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<LoginResult> callback) => throw new NotSupportedException();
        public void LogOut() { }
        public void GraphRequest(string path, Action<GraphResult> callback)
        {
            Paths.Add(path);
            // Runs before GraphRequest returns, so a handler's effects can be checked on the next
            // line of a test.
            callback(answer(path));
        }
        public void ShareLink(Uri contentUrl, string contentTitle, string contentDescription, Uri photoUrl, Action<ShareResult> callback, SharedRun? run = null) => throw new NotSupportedException();
        public Uri? ServerAddress => null;
        public void DownloadTexture(Uri address, Action<Texture?> callback) => throw new NotSupportedException();
        public void FindPlayer(string nameOrCode, bool byCode, Action<GraphResult> callback) => throw new NotSupportedException();
        public void GetFriendRequests(Action<GraphResult> callback) => throw new NotSupportedException();
        public void AskFriend(string userId, Action<GraphResult> callback) => throw new NotSupportedException();
        public void DeclineFriend(string userId, Action<GraphResult> callback) => throw new NotSupportedException();
        public void RemoveFriend(string userId, Action<GraphResult> callback) => throw new NotSupportedException();
    }

    /// <summary>
    /// A good reply with an id and a name but no texture, as a name request expects.
    /// </summary>
    private static GraphResult Named(string name) => new(null, false, new Dictionary<string, object?> { ["id"] = "42", ["name"] = name });

    [Fact]
    public void Picture_paths_put_the_height_first_and_the_address_form_adds_no_redirect()
    {
        var social = new AnsweringSocial(_ => new GraphResult(null, false, null, new Texture(100, 60)));
        var kit = new GameKit(social: social);
        var m = FacebookAndPlayFabManager.Instance;
        // The arguments are width, then height, the reverse of the path. The unequal 100 and 60
        // would show a swap, which 140 by 140 could not.
        m.GetFacebookUserPicture("42", 100, 60);
        m.GetFacebookUserPictureFromUrl("me", 140, 140);
        m.GetFacebookUserName("42");
        Assert.Equal(
        [
            "/42/picture?type=square&height=60&width=100",
            "/me/picture?type=square&height=140&width=140&redirect=false",
            "/42",
        ], social.Paths);
        Assert.Empty(kit.Errors);
    }

    [Fact]
    public void The_name_line_comes_before_its_handler_and_the_picture_line_after()
    {
        // Chosen by path, because a name request needs a name in its reply and a picture request a
        // texture.
        var social = new AnsweringSocial(p => p.Contains("picture") ? new GraphResult(null, false, null, new Texture(8, 8)) : Named("Ada"));
        var kit = new GameKit(social: social);
        var m = FacebookAndPlayFabManager.Instance;
        var order = new List<string>();
        // Each handler notes how many lines exist when it runs, which fixes its place relative to
        // its own line.
        m.GetFacebookUserName("42", _ => order.Add("name handler after " + kit.Lines.Count));
        m.GetFacebookUserPicture("42", 8, 8, _ => order.Add("picture handler after " + kit.Lines.Count));
        // The manager's creation line is the first and the name line the second, so the name
        // handler sees 2. The picture handler also sees 2, because its line, the third, is written
        // only after it returns.
        Assert.Equal(["name handler after 2", "picture handler after 2"], order);
        Assert.Equal(
        [
            "FacebookAndPlayFabManager.GetFacebookUserName => Success! (name: Ada)",
            "Tallyrock.GetFacebookUserPicture => Success!",
        ], kit.Lines.Skip(1)); // after the manager's own creation line
    }

    [Fact]
    public void A_valid_picture_reply_without_a_texture_goes_to_the_error_handler_without_a_line()
    {
        // No error and not cancelled, so the reply counts as valid, but it holds no texture to
        // make a sprite from.
        var social = new AnsweringSocial(_ => new GraphResult(null, false, new Dictionary<string, object?> { ["data"] = null }));
        var kit = new GameKit(social: social);
        string got = "";
        FacebookAndPlayFabManager.Instance.GetFacebookUserPicture("42", 100, 100, _ => got = "success", _ => got = "error");
        Assert.Equal("error", got);
        // Neither the success line nor an error is logged, so the error handler is the caller's
        // only sign of this case.
        Assert.Single(kit.Lines); // only the manager's creation line
    }

    /// <summary>
    /// The area wanted is 100 by 100. An exact fit is accepted, one pixel too few in width is
    /// refused, and so is a texture with enough width but half the height.
    /// </summary>
    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(140, 140, true)]
    [InlineData(99, 100, false)]
    [InlineData(100, 50, false)]
    public void A_sprite_is_cut_only_from_a_texture_large_enough(int w, int h, bool made)
    {
        // Too small a texture gives null and not an exception or a smaller sprite, so callers have
        // to check the result.
        var sprite = ImageUtils.CreateSprite(new Texture(w, h), new Rect(0, 0, 100, 100), new Pivot(0, 0));
        Assert.Equal(made, sprite is not null);
        // From the 140 by 140 texture too the sprite keeps the asked 100 by 100; it does not grow
        // to the texture.
        if (sprite is not null) Assert.Equal(new PixelRect(0, 0, 100, 100), sprite.Rect);
        Assert.Null(ImageUtils.CreateSprite(null, new Rect(0, 0, 100, 100), new Pivot(0, 0)));
    }

    [Fact(Timeout = 60_000)]
    public async Task A_picture_address_reply_downloads_through_the_routine_into_a_texture_of_the_size_asked()
    {
        await using var server = await LiveBackend.StartAsync();
        using var s = new SocialKit(server);
        s.LogInThroughDialog("curie", create: true);
        s.Until(() => SocialKit.Manager.IsLoggedOnFacebook, "the login");

        GraphResult? reply = null;
        // This reply carries the picture's address and not the picture, so a second step has to
        // download it.
        SocialKit.Manager.GetFacebookUserPictureFromUrl("me", 100, 60, r => reply = r);
        s.Until(() => reply is not null, "the picture's address");
        Assert.Contains("Tallyrock.GetFacebookUserPictureUrl => Success!", s.Kit.Lines);

        Texture? texture = null;
        bool called = false;
        // The download spans several frames, so it runs as a routine on a live menu component. The
        // separate flag tells "finished without a texture" from "not finished yet", which a null
        // texture alone could not.
        s.Menu.Social.StartRoutine(SocialKit.Manager.GetTextureFromGraphResult(reply!, t => { texture = t; called = true; }));
        s.Until(() => called, "the download");
        // Unequal sides show that width and height kept their places from the request through to
        // the downloaded texture.
        Assert.Equal((100, 60), (texture!.Width, texture.Height));
    }
}
