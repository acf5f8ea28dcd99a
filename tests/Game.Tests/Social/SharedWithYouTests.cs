/*
 * Drives a menu whose home feed is held back by FeedSocial, then checks the log lines, the dot on
 * the friends control, the panel's rows and the saved seen mark. A test writes Posts, runs frames
 * so the manager asks for the feed, calls Answer to let the reply land, and runs another frame
 * before it looks. Press(Key.F) opens the panel, which marks the listed posts as seen. The
 * key-value store carries that mark from one GameKit to the next, while
 * FacebookAndPlayFabManager.Instance holds the identity and the list of posts. The last test runs
 * the same path against a LiveBackend, where replies come in their own time and the test has to
 * poll.
 */
using Flipside.Engine.Input;
using Flipside.Engine.Storage;
using Flipside.Game.Race;
using Flipside.Game.Scenes;
using Flipside.Game.Social;
using Flipside.Game.State;
using Flipside.Game.Tests.Social.Support;

namespace Flipside.Game.Tests.Social;

/// <summary>The friends' shared runs in the menu: when they are asked for, what is told and shown, and what counts as seen.</summary>
public class SharedWithYouTests
{
    /// <summary>
    /// A whole second in UTC, so the millisecond offsets used below fall on known sides of a
    /// second's edge.
    /// </summary>
    private static readonly DateTimeOffset T0 = new(2026, 12, 24, 4, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The identity is set only after the scene has run a frame, so callers run another frame
    /// before they expect a read to be waiting. Pass a store to carry the seen mark between kits.
    /// </summary>
    private static GameKit LoggedInMenu(FeedSocial social, KeyValueStore? store = null)
    {
        var kit = new GameKit(SceneNames.Menu, social: social, store: store);
        kit.Frames(1);
        FacebookAndPlayFabManager.Instance.SetIdentityForTest(facebook: true, playFab: true, facebookUserId: "100000000000001", playFabUserId: "ME");
        return kit;
    }

    private static MenuScene.Parts Menu(GameKit kit) => kit.Engine.Scene.Parts<MenuScene.Parts>();

    /// <summary>
    /// Counts reads asked for, answered or not. The prefix leaves out the panel's friend reads,
    /// which go through the same GraphRequest.
    /// </summary>
    private static int HomeReads(FeedSocial social) => social.Asked.Count(p => p.StartsWith("/me/home", StringComparison.Ordinal));

    /// <summary>
    /// Covers the kit's whole log so far, so a post told twice shows up as a second entry.
    /// </summary>
    private static List<string> Told(GameKit kit) => kit.Lines.Where(l => l.StartsWith("Share: ", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// The frames before Answer give the new menu time to ask, since Answer releases only the reads
    /// already waiting. The frame after it lets the menu act on the reply.
    /// </summary>
    private static void ReopenMenu(GameKit kit, FeedSocial social)
    {
        kit.Engine.LoadScene(SceneNames.Menu);
        kit.Frames(2);
        social.Answer();
        kit.Frames(1);
    }

    /// <summary>
    /// Flattens the panel to one string, so a single comparison checks order, headings and
    /// controls. A row's control appears in brackets only while it is active: "bob scored 500
    /// [Race]", but "carol scored 700".
    /// </summary>
    private static string Shown(FriendsPanel panel) =>
        string.Join(" | ", panel.Rows.Select(r => r.nameText!.Text + (r.first!.GameObject.ActiveSelf ? " [" + r.first.Text + "]" : "")));

    [Fact]
    public void A_shared_run_is_told_once_dotted_until_the_panel_shows_it_and_seen_is_kept_in_saved_data()
    {
        var store = KeyValueStore.InMemory();
        var social = new FeedSocial();
        social.Posts.Add(("p1", "bob", "PB", 500, "run-1", T0));
        social.Posts.Add(("p0", "zed", "PZ", null, null, T0.AddSeconds(-10))); // a plain link: no run to tell of
        var kit = LoggedInMenu(social, store);
        kit.Frames(1);
        Assert.Equal(1, social.Waiting);
        Assert.Equal("/me/home?limit=20", social.Asked.Single(p => p.StartsWith("/me/home", StringComparison.Ordinal)));
        Assert.False(Menu(kit).FriendsDot.ActiveSelf);
        social.Answer();
        kit.Frames(1);
        Assert.Equal(["Share: bob shared 500"], Told(kit));
        Assert.True(Menu(kit).FriendsDot.ActiveSelf);

        // The menu opened again asks again, and tells nothing twice.
        ReopenMenu(kit, social);
        Assert.Equal(2, HomeReads(social));
        Assert.Equal(["Share: bob shared 500"], Told(kit));
        Assert.True(Menu(kit).FriendsDot.ActiveSelf);

        // The panel lists it with Race; the dot goes, and what was seen is saved.
        kit.Press(Key.F);
        social.Answer();
        kit.Frames(1);
        var panel = Menu(kit).Friends;
        // The plain link from zed has no row at all. The friends part is empty because FeedSocial
        // answers those reads with empty lists.
        Assert.Equal($"{FriendsPanel.SharedHeading} | bob scored 500 [Race] | {FriendsPanel.FriendsHeading} | {FriendsPanel.NoFriends}", Shown(panel));
        // Row 0 is the heading, so the first shared run is row 1.
        Assert.Equal(new RaceTarget("PB", "bob", 500, "run-1"), panel.Rows.ElementAt(1).race);
        Assert.False(Menu(kit).FriendsDot.ActiveSelf);
        // The mark is the newest post's time in milliseconds with the ids seen at that time, so
        // the older p0 is not in it.
        Assert.Equal((T0.ToUnixTimeMilliseconds(), "p1"), SeenIn(store));

        // The pad reaches the Race control like any other, and it starts the race.
        var race = panel.Rows.ElementAt(1).first!;
        // The bound ends the loop if the control can't be reached, and the assertion after it then
        // fails.
        for (int i = 0; i < 12 && kit.Engine.Ui.Selected != race; i++) kit.Press(Key.PadDown);
        Assert.Same(race, kit.Engine.Ui.Selected);
        kit.Press(Key.PadSouth);
        Assert.Contains(kit.Lines, l => l.StartsWith("Race: ", StringComparison.Ordinal) && l.Contains("bob", StringComparison.Ordinal));

        // A newer post while the panel is open shows at the next read and counts as seen at once.
        social.Posts.Insert(0, ("p2", "carol", null, 700, null, T0.AddSeconds(30)));
        // Asks at once instead of waiting for the menu's next timed read. The new post has no
        // PlayFabId and no run id, so its row gets no Race control.
        FacebookAndPlayFabManager.Instance.RefreshShared();
        social.Answer();
        kit.Frames(1);
        Assert.Equal($"{FriendsPanel.SharedHeading} | carol scored 700 | bob scored 500 [Race] | {FriendsPanel.FriendsHeading} | {FriendsPanel.NoFriends}", Shown(panel));
        Assert.Equal(["Share: bob shared 500", "Share: carol shared 700"], Told(kit));
        // The mark moves on to p2 and drops p1, whose time is now older than the mark.
        Assert.Equal((T0.AddSeconds(30).ToUnixTimeMilliseconds(), "p2"), SeenIn(store));
        kit.Press(Key.Escape);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.False(Menu(kit).FriendsDot.ActiveSelf);

        NothingIsNewAtTheNextStart(social, store);
    }

    /// <summary>The next start on the same saved data, with the same posts: nothing is new.</summary>
    private static void NothingIsNewAtTheNextStart(FeedSocial social, KeyValueStore store)
    {
        // A fresh service has no reads left over from the first kit, so only the store can tell
        // the new menu what was seen.
        var again = new FeedSocial();
        again.Posts.AddRange(social.Posts);
        var next = LoggedInMenu(again, store);
        next.Frames(1);
        again.Answer();
        next.Frames(1);
        Assert.Empty(Told(next));
        Assert.False(Menu(next).FriendsDot.ActiveSelf);
    }

    /// <summary>
    /// The ids are joined into a string because a list inside a tuple would be compared by
    /// reference.
    /// </summary>
    private static (long Time, string Ids) SeenIn(KeyValueStore store)
    {
        var seen = SharedSeen.Read(store);
        return (seen.Time, string.Join(",", seen.Ids));
    }

    /// <summary>
    /// Posts come at 200, 700 and 700 ms of one second. A mark in whole seconds would miss the
    /// second post, and a time without ids would miss the third.
    /// </summary>
    [Fact]
    public void A_post_in_the_same_second_or_millisecond_as_the_newest_seen_still_dots_the_control()
    {
        var store = KeyValueStore.InMemory();
        var social = new FeedSocial();
        social.Posts.Add(("p1", "bob", "PB", 500, null, T0.AddMilliseconds(200)));
        var kit = LoggedInMenu(social, store);
        kit.Frames(1);
        social.Answer();
        kit.Frames(1);
        kit.Press(Key.F);
        social.Answer();
        kit.Frames(1);
        kit.Press(Key.Escape);
        Assert.False(Menu(kit).FriendsDot.ActiveSelf);

        // Later in the same second; then another in that very millisecond.
        foreach (var (id, name, at) in new[] { ("p2", "carol", T0.AddMilliseconds(700)), ("p3", "dan", T0.AddMilliseconds(700)) })
        {
            // Goes in at the front because the feed is newest first.
            social.Posts.Insert(0, (id, name, null, 700, null, at));
            ReopenMenu(kit, social);
            Assert.True(Menu(kit).FriendsDot.ActiveSelf, $"{id} came unseen");
            Assert.Equal($"Share: {name} shared 700", Told(kit)[^1]);
            kit.Press(Key.F);
            social.Answer();
            kit.Frames(1);
            kit.Press(Key.Escape);
            Assert.False(Menu(kit).FriendsDot.ActiveSelf, $"{id} was seen");
        }

        // p2 and p3 share the newest millisecond, so the saved mark must hold both ids for neither
        // to look new here.
        NothingIsNewAtTheNextStart(social, store);
    }

    /// <summary>
    /// The saved count stands for the whole second starting at T0. A post 999 ms later is still
    /// inside it and counts as seen; one at 1000 ms is in the next second and is new.
    /// </summary>
    [Theory]
    [InlineData(-1000, false)]
    [InlineData(999, false)]
    [InlineData(1000, true)]
    public void An_older_save_of_whole_seconds_still_counts_its_whole_second_as_seen(int postedAfterMs, bool dot)
    {
        var store = KeyValueStore.InMemory();
        // This form of the mark is an int of seconds since the start of 2026, here 30,859,200. T0
        // has no fraction, so the cast loses nothing.
        store.SetInt(SaveKeys.SharedSeen, (int)(T0 - new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero)).TotalSeconds);
        var social = new FeedSocial();
        social.Posts.Add(("p1", "bob", "PB", 500, null, T0.AddMilliseconds(postedAfterMs)));
        var kit = LoggedInMenu(social, store);
        kit.Frames(1);
        social.Answer();
        kit.Frames(1);
        Assert.Equal(dot, Menu(kit).FriendsDot.ActiveSelf);
        Assert.Equal(dot, Told(kit).Count == 1);
    }

    [Fact]
    public void The_menu_asks_every_minute_while_shown_and_nothing_reaches_a_run()
    {
        var social = new FeedSocial();
        var kit = LoggedInMenu(social);
        kit.Frames(1);
        social.Answer();
        // The kit runs 64 frames to a second: 59 seconds bring no second read, and two more pass
        // the minute.
        kit.Frames(64 * 59);
        Assert.Equal(1, HomeReads(social));
        kit.Frames(64 * 2);
        Assert.Equal(2, HomeReads(social));
        social.Answer();

        // A post whose reply lands once a run has begun is not taken there, nor told.
        social.Posts.Add(("p1", "bob", "PB", 500, null, T0));
        // Leaves a third read waiting while the scene changes, so its reply arrives during the
        // run.
        FacebookAndPlayFabManager.Instance.RefreshShared();
        kit.Engine.LoadScene(SceneNames.Run);
        kit.Frames(2);
        social.Answer();
        kit.Frames(64 * 90);
        // The run lasted well over a minute, yet the count still stands at the read asked for
        // before it began.
        Assert.Equal(3, HomeReads(social));
        Assert.Empty(Told(kit));
        Assert.Empty(FacebookAndPlayFabManager.Instance.SharedPosts);

        // Back on the menu it is.
        kit.Engine.LoadScene(SceneNames.Menu);
        kit.Frames(2);
        social.Answer();
        kit.Frames(1);
        Assert.Equal(["Share: bob shared 500"], Told(kit));
        Assert.True(Menu(kit).FriendsDot.ActiveSelf);
    }

    /// <summary>
    /// Names are cut at 18 letters as a reader sees them, not at 18 chars. In the second, Zoë and
    /// the emoji make 4, so 14 of the x's fit before the ellipsis.
    /// </summary>
    [Fact]
    public void A_long_name_is_cut_to_fit_its_row_and_a_logout_forgets_the_list()
    {
        var social = new FeedSocial();
        social.Posts.Add(("p1", new string('W', 64), "PW", 2_000_000_000, null, T0));
        social.Posts.Add(("p2", "Zoë👩🏽‍🚀" + new string('x', 16) + "!", "PZ", 3, null, T0));
        var kit = LoggedInMenu(social);
        kit.Frames(1);
        social.Answer();
        kit.Press(Key.F);
        social.Answer();
        kit.Frames(1);
        var rows = Menu(kit).Friends.Rows.Select(r => r.nameText!.Text).ToList();
        Assert.Equal(new string('W', 18) + "… scored 2,000,000,000", rows[1]);
        // The astronaut with her skin tone is one letter of the 18.
        Assert.Equal("Zoë👩🏽‍🚀" + new string('x', 14) + "… scored 3", rows[2]);
        // The log names the player whole.
        Assert.Contains($"Share: {new string('W', 64)} shared 2000000000", kit.Lines);

        kit.Press(Key.Escape);
        Menu(kit).Social.Logout();
        kit.Frames(1);
        Assert.Empty(FacebookAndPlayFabManager.Instance.SharedPosts);
        Assert.False(Menu(kit).FriendsDot.ActiveSelf);

        // A read still on its way at a logout is not the next account's.
        var m = FacebookAndPlayFabManager.Instance;
        // SECOND's read is left waiting across the logout, and Answer delivers it once THIRD is
        // logged in. The list must stay empty.
        m.SetIdentityForTest(facebook: true, playFab: true, facebookUserId: "100000000000002", playFabUserId: "SECOND");
        m.RefreshShared();
        Menu(kit).Social.Logout();
        m.SetIdentityForTest(facebook: true, playFab: true, facebookUserId: "100000000000003", playFabUserId: "THIRD");
        social.Answer();
        Assert.Empty(m.SharedPosts);
        // This frame lets THIRD's own read go out, and its reply fills the list.
        kit.Frames(1);
        social.Answer();
        Assert.Equal(2, m.SharedPosts.Count);
    }

    [Fact(Timeout = 90_000)]
    public async Task A_friends_share_on_the_server_reaches_the_panel_and_a_strangers_does_not()
    {
        await using var server = await LiveBackend.StartAsync();
        using var s = new SocialKit(server);
        s.LogInThroughDialog("ada", create: true);
        s.Until(() => SocialKit.Manager.IsLoggedOnPlayFab, "the login");
        var bob = await server.NewPlayerAsync("bob");
        var carol = await server.NewPlayerAsync("carol");
        await server.BefriendAsync(bob, SocialKit.Manager.FacebookUserId!, s.Social.CurrentAccessToken!.TokenString);
        var run = await server.UploadedRunAsync(bob.Token, 4321);
        await server.ShareAsync(bob, 4321, run);
        // carol is nobody's friend here, so her share must stay out of the panel and the log even
        // though its distance is larger.
        await server.ShareAsync(carol, 9999);

        s.Kit.Press(Key.F);
        // Replies come over real HTTP, so the test waits for a row that can be raced instead of
        // counting frames.
        s.Until(() => Menu(s.Kit).Friends.Rows.Any(r => r.race is not null), "the shared run");
        Assert.Equal($"{FriendsPanel.SharedHeading} | bob scored 4,321 [Race] | {FriendsPanel.FriendsHeading} | bob [View]", Shown(Menu(s.Kit).Friends));
        Assert.Equal(new RaceTarget(bob.PlayFabId, "bob", 4321, run), Menu(s.Kit).Friends.Rows.ElementAt(1).race);
        Assert.Equal(["Share: bob shared 4321"], Told(s.Kit));
    }
}
