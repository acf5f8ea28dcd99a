/*
 * Follows news from the back end over the live channel to the bell, its list, the toasts and the
 * friends' panels. The tests log ada in through the dialog and wait until both IsLoggedOnPlayFab
 * and LiveHolds are true, since news can only be expected once the channel is up. Other players
 * have no game of their own: the server helper acts for them, and the tests wait for the effect on
 * ada's side. Counts and presence are read from SocialKit.Manager, and what the player sees from
 * SocialKit's Menu, often a frame later.
 */
using Flipside.Engine.Input;
using Flipside.Game.Social;
using Flipside.Game.Tests.Social.Support;

namespace Flipside.Game.Tests.Social;

/// <summary>News over the live channel, through the real clients and back end: the bell, its list and its actions, presence, and a lost channel.</summary>
public class NotificationsTests
{
    /// <summary>
    /// Flattens the panel into one string, so that order, texts and visible buttons are checked
    /// together. Hidden buttons are left out: a request with only its first button showing reads
    /// "bob wants to be your friend [Accept]".
    /// </summary>
    private static string Shown(NotificationsPanel panel) =>
        string.Join(" | ", panel.Rows.Select(r => r.nameText!.Text + string.Concat(new[] { r.first, r.second }.Where(b => b!.GameObject.ActiveSelf).Select(b => " [" + b!.Text + "]"))));

    [Fact(Timeout = 120_000)]
    public async Task News_reaches_the_bell_and_each_entry_acts_and_a_lost_channel_says_so()
    {
        // Not bound with await using, because the test shuts the server down itself to lose the
        // channel. The finally block covers a failure before that point, so a full run disposes it
        // twice.
        var server = await LiveBackend.StartAsync();
        try
        {
            using var s = new SocialKit(server);
            s.Kit.Frames(1);
            Assert.False(s.Menu.Bell.GameObject.ActiveSelf);
            s.LogInThroughDialog("ada", create: true);
            s.Until(() => SocialKit.Manager.IsLoggedOnPlayFab && SocialKit.Manager.LiveHolds, "the live channel");
            Assert.Contains(s.Kit.Lines, l => l == $"Live: connected to {new Uri(server.BaseUrl, "events")}");
            Assert.True(s.Menu.Bell.GameObject.ActiveSelf);
            // The bell is on but its count is hidden, as there is nothing unseen yet.
            Assert.False(s.Menu.BellCount.GameObject.ActiveInHierarchy);
            var me = SocialKit.Manager.FacebookUserId!;

            // A request arrives while the menu is up: a toast, and the bell counts it.
            var bob = await server.NewPlayerAsync("bob", 300);
            await server.AskFriendAsync(bob, me);
            s.Until(() => SocialKit.Manager.Notifications.Unseen == 1, "bob's request");
            // The manager knows of the request first; the toast and the bell's number are read
            // after one more frame.
            s.Kit.Frames(1);
            Assert.Equal("bob wants to be your friend", s.Kit.Engine.Toasts.Current?.Text);
            Assert.Equal("1", s.Menu.BellCount.Text);
            Assert.True(s.Menu.BellCount.GameObject.ActiveInHierarchy);

            // The list, newest first; Accept makes the friendship and the entry goes.
            s.Kit.Press(Key.N);
            Assert.Equal("bob wants to be your friend [Accept]", Shown(s.Menu.News));
            // Opening the list marks its entries as seen, but they stay until they are acted on.
            Assert.Equal(0, SocialKit.Manager.Notifications.Unseen);
            s.Kit.Click(s.Menu.News.Rows.Single().first!);
            s.Until(() => SocialKit.Manager.Notifications.Entries.Count == 0, "the accepted request to go");

            // An open Friends panel shows a new request without being opened again.
            s.Kit.Press(Key.F);
            // Only the start of the row is compared, so that text behind the name does not matter.
            s.Until(() => s.Menu.Friends.Rows.Any(r => r.nameText!.Text.StartsWith("bob", StringComparison.Ordinal)), "the open panel");
            var dan = await server.NewPlayerAsync("dan");
            await server.AskFriendAsync(dan, me);
            s.Until(() => s.Menu.Friends.Rows.Any(r => r.nameText!.Text == "dan" && r.first!.Text == "Accept"), "dan's request in the open panel");
            s.Kit.Press(Key.Escape);

            // Bob comes online, shares a run and challenges ada: presence and two entries with their actions.
            using var bobLive = await server.HoldLiveAsync(bob);
            s.Until(() => SocialKit.Manager.PresenceOf(bob.UserId) == "online", "bob's presence");
            var run = await server.UploadedRunAsync(bob.Token, 420);
            await server.ShareAsync(bob, 420, run);
            await server.ChallengeAsync(bob, me, "beat this");
            // Three entries: the share, the challenge, and dan's request, which was never
            // answered. Bob's own request left when it was accepted.
            s.Until(() => SocialKit.Manager.Notifications.Entries.Count == 3, "the share and the challenge");
            s.Kit.Press(Key.N);
            s.Kit.Frames(1);
            Assert.Equal("bob challenges you to beat 420: \"beat this\" [Race] [Watch] | bob shared a run of 420 [Race] [Watch] | dan wants to be your friend [Accept]", Shown(s.Menu.News));
            s.Kit.Press(Key.Escape);

            // Bob leaves: last seen.
            bobLive.Dispose();
            s.Until(() => SocialKit.Manager.PresenceOf(bob.UserId) == "last seen just now", "bob leaving");

            // A new friend without a run shows on the friends' board at once, below those with one.
            var cat = await server.NewPlayerAsync("cat");
            // Ada's token goes along so that the friendship can be made for her side too, without
            // a click in her panel.
            await server.BefriendAsync(cat, me, s.Social.CurrentAccessToken!.TokenString);
            s.Until(() => SocialKit.Manager.FriendsKnown().Any(f => f.Name == "cat"), "cat's presence");
            s.Kit.Press(Key.T);
            // The rows appear before their contents, with "…" in place of the name, so the count
            // alone is not enough to wait for.
            s.Until(() => s.Rows.Count == 2 && s.Rows[0].userNameText!.Text != "…", "the friends' board");
            // Bob's 420 ranks first, and cat follows with the no-run text in place of a score. Ada
            // has uploaded no run and gets no row.
            Assert.Equal([("bob (last seen just now)", "420"), ("cat", LeaderboardMenu.NoRunYet)], s.Rows.Select(r => (r.userNameText!.Text, r.userScoreText!.Text)).ToList());

            // The server goes: the channel says so, and the menu falls back to polling.
            await server.DisposeAsync();
            s.Until(() => !SocialKit.Manager.LiveHolds, "the channel to be lost");
            // The reason between the brackets varies, so only the two ends of the line are
            // matched. The first retry is announced for one second later.
            s.Until(() => s.Kit.Lines.Any(l => l.StartsWith("Live: lost (", StringComparison.Ordinal) && l.EndsWith("), retrying in 1 s", StringComparison.Ordinal)), "the lost line");
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    [Fact(Timeout = 120_000)]
    public async Task A_friends_card_shows_their_best_and_shares_and_asks_before_removing()
    {
        await using var server = await LiveBackend.StartAsync();
        using var s = new SocialKit(server);
        s.Kit.Frames(1);
        s.LogInThroughDialog("ada", create: true);
        s.Until(() => SocialKit.Manager.IsLoggedOnPlayFab && SocialKit.Manager.LiveHolds, "the live channel");
        var me = SocialKit.Manager.FacebookUserId!;
        var bob = await server.NewPlayerAsync("bob");
        var run = await server.UploadedRunAsync(bob.Token, 300);
        await server.BefriendAsync(bob, me, s.Social.CurrentAccessToken!.TokenString);
        await server.ShareAsync(bob, 300, run);
        // The friendship and the share arrive as separate news, and the card needs both.
        s.Until(() => SocialKit.Manager.FriendsKnown().Any(f => f.Name == "bob") && SocialKit.Manager.SharedPosts.Count == 1, "bob as a friend, and his share");

        s.Kit.Press(Key.F);
        s.Until(() => s.Menu.Friends.Rows.Any(r => r.nameText!.Text == "bob"), "bob's row");
        // On a friend's row the first button opens the card, while on a request's row the same
        // button is Accept.
        s.Kit.Click(s.Menu.Friends.Rows.Single(r => r.nameText!.Text == "bob").first!);
        var card = s.Menu.Card;
        // "…" stands in the label until the answer with the best run is in.
        s.Until(() => card._bestText!.Text != "…", "bob's best");
        Assert.Equal(("bob", "Best 300, 1st among your friends", "Shared 300, just now"), (card._nameText!.Text, card._bestText!.Text, card._sharedText!.Text));
        Assert.True(s.Menu.CardRace.GameObject.ActiveSelf && s.Menu.CardWatch.GameObject.ActiveSelf);
        // Watch plays the run behind the best shown, by the run its row names.
        var viewer = new WatchedFiles();
        // Takes the viewer's place, so that Watch leaves a title to check.
        GameHost.Viewer = viewer;
        s.Kit.Click(s.Menu.CardWatch);
        s.Until(() => viewer.Titles.Count == 1, "bob's run to play");
        Assert.Equal("bob, 300", viewer.Titles[0]);
        Assert.Contains("send GetRunReplay " + run, s.Trace.Sent);
        Assert.DoesNotContain(s.Trace.Sent, e => e.StartsWith("send GetPlayerReplay", StringComparison.Ordinal));

        // Remove asks first; the second press ends the friendship.
        s.Kit.Click(s.Menu.CardRemove);
        // The first press changes only the button's text; the friendship and the card are still
        // there.
        Assert.Equal(FriendCard.ConfirmRemove, s.Menu.CardRemove.Text);
        Assert.True(card.GameObject.ActiveSelf);
        s.Kit.Click(s.Menu.CardRemove);
        Assert.False(card.GameObject.ActiveSelf);
        // The card closes at once but the list changes later, hence the wait. An empty list still
        // has one row, the one with the NoFriends text, so the rows never drop to none.
        s.Until(() => s.Menu.Friends.Rows.All(r => r.nameText!.Text != "bob") && s.Menu.Friends.Rows.Any(r => r.nameText!.Text == FriendsPanel.NoFriends), "bob to leave the list");
    }

    [Fact(Timeout = 120_000)]
    public async Task Settings_account_changes_the_password_and_a_block_ends_the_friendship()
    {
        await using var server = await LiveBackend.StartAsync();
        using var s = new SocialKit(server);
        s.Kit.Frames(1);
        s.LogInThroughDialog("ada", create: true);
        s.Until(() => SocialKit.Manager.IsLoggedOnPlayFab && SocialKit.Manager.LiveHolds, "the live channel");

        s.Kit.Click(s.Menu.OpenSettings);
        s.Kit.Click(s.Menu.OpenAccount);
        var status = s.Menu.Account._status!;
        // Refused before it is sent: too short; then refused by the server: the current one is wrong.
        s.Kit.Click(s.Menu.CurrentPassword);
        s.Kit.Engine.Input.Type("wrong password");
        // The typed text must reach the focused field before the next click moves the focus, so a
        // frame is run after each typing.
        s.Kit.Frames(1);
        s.Kit.Click(s.Menu.NewPassword);
        s.Kit.Engine.Input.Type("short");
        s.Kit.Frames(1);
        s.Kit.Click(s.Menu.ChangePassword);
        // "short" has five characters, one below the minimum. The message is there without a wait
        // because nothing was sent.
        Assert.Equal("The new password must be 6 to 128 characters", status.Text);
        s.Menu.NewPassword.Text = "battery staple";
        // The new password now passes the length check, while the current one is still the wrong
        // one typed above, so this time the server does the refusing.
        s.Kit.Click(s.Menu.ChangePassword);
        s.Until(() => status.Text == "Your current password is not right", "the refusal");
        s.Menu.CurrentPassword.Text = LiveBackend.Password;
        s.Kit.Click(s.Menu.ChangePassword);
        s.Until(() => status.Text == "Your password is changed", "the change");
        Assert.Equal("", s.Menu.CurrentPassword.Text);
        // The helper logs in with the old password and is meant to fail. ContinueWith runs either
        // way and asserts on the faulted task, so the expected exception does not end the test.
        await server.TokenAsync("ada").ContinueWith(t => Assert.True(t.IsFaulted, "the old password still logs in"));
        s.Kit.Click(s.Menu.CloseAccount);
        s.Kit.Click(s.Menu.CloseSettings);

        // A block from the friend's card ends the friendship; their next request is refused.
        var me = SocialKit.Manager.FacebookUserId!;
        var bob = await server.NewPlayerAsync("bob");
        await server.BefriendAsync(bob, me, s.Social.CurrentAccessToken!.TokenString);
        s.Kit.Press(Key.F);
        s.Until(() => s.Menu.Friends.Rows.Any(r => r.nameText!.Text == "bob"), "bob's row");
        s.Kit.Click(s.Menu.Friends.Rows.Single(r => r.nameText!.Text == "bob").first!);
        s.Kit.Click(s.Menu.CardBlock);
        s.Until(() => s.Menu.Friends.Rows.Any(r => r.nameText!.Text == FriendsPanel.NoFriends), "bob to leave the list");
        // Sent only after the list shows that the block has taken effect. As above, the
        // continuation turns the expected failure into the assertion.
        await server.AskFriendAsync(bob, me).ContinueWith(t => Assert.True(t.IsFaulted, "a blocked player's request went through"));
    }

    [Fact(Timeout = 120_000)]
    public async Task News_during_a_run_is_listed_but_its_toast_waits_for_the_menu()
    {
        await using var server = await LiveBackend.StartAsync();
        using var s = new SocialKit(server);
        s.Kit.Frames(1);
        s.LogInThroughDialog("ada", create: true);
        s.Until(() => SocialKit.Manager.IsLoggedOnPlayFab && SocialKit.Manager.LiveHolds, "the live channel");
        s.Kit.Engine.LoadScene(Flipside.Game.State.SceneNames.Run);
        s.Kit.Frames(1);
        s.Settle(600); // the login's own toasts have gone

        var bob = await server.NewPlayerAsync("bob");
        await server.AskFriendAsync(bob, SocialKit.Manager.FacebookUserId!);
        // The request is counted during the run just as in the menu; only its toast is held back.
        s.Until(() => SocialKit.Manager.Notifications.Unseen == 1, "bob's request");
        s.Kit.Frames(2);
        Assert.NotEqual("bob wants to be your friend", s.Kit.Engine.Toasts.Current?.Text);

        s.Kit.Engine.LoadScene(Flipside.Game.State.SceneNames.Menu);
        s.Kit.Frames(2);
        Assert.Equal("bob wants to be your friend", s.Kit.Engine.Toasts.Current?.Text);
        // Showing the held toast does not mark the entry as seen, so the bell still counts it.
        Assert.Equal("1", s.Menu.BellCount.Text);
    }

    /// <summary>
    /// Keeps the titles and ignores the file's bytes. A title is added when Watch is called, so its
    /// arrival tells the test that the replay was fetched and handed over.
    /// </summary>
    private sealed class WatchedFiles : Flipside.Game.Replays.IReplayViewer
    {
        public List<string> Titles { get; } = [];
        public void Watch(byte[] file, string title) => Titles.Add(title);
    }
}
