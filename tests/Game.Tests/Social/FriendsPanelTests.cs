using Flipside.Engine.Input;
using Flipside.Game.Scenes;
using Flipside.Game.Social;
using Flipside.Game.State;
using Flipside.Game.Tests.Social.Support;

namespace Flipside.Game.Tests.Social;

/// <summary>The menu's friends panel through the real clients and back end; the other players act through the API.</summary>
public class FriendsPanelTests
{
    /// <summary>
    /// Headings and the "no friends" text are rows too, with both buttons hidden. A request from
    /// carol reads "carol [Accept] [Decline]", so one string checks order, names and visible
    /// buttons together.
    /// </summary>
    private static string Shown(FriendsPanel panel) =>
        string.Join(" | ", panel.Rows.Select(r => r.nameText!.Text + string.Concat(new[] { r.first, r.second }.Where(b => b!.GameObject.ActiveSelf).Select(b => " [" + b!.Text + "]"))));

    private static void Reopen(SocialKit s)
    {
        var panel = s.Menu.Friends;
        if (panel.GameObject.ActiveSelf) s.Kit.Click(s.Menu.CloseFriends);
        s.Kit.Press(Key.F);
        // The live channel may read the lists again at any time: wait for a reading asked for now.
        int asked = panel.ReadingAsked;
        s.Until(() => panel.ReadingShown >= asked, "the panel's lists");
        s.Kit.Frames(1);
    }

    private static void Add(SocialKit s, string typed)
    {
        var lines = s.Kit.Lines.Count;
        s.Kit.Click(s.Menu.FriendField);
        s.Kit.Engine.Input.Type(typed);
        s.Kit.Frames(1);
        s.Kit.Press(Key.Enter);
        AnsweredAndShown(s, lines, "the answer to " + typed);
    }

    // The live channel reads the lists again whenever news comes, so neither the panel's summary
    // line nor its replies alone say that this action was answered: its own line, then a
    // reading of the lists asked for after it.
    private static void AnsweredAndShown(SocialKit s, int lines, string what)
    {
        static bool Summary(string l) => l.StartsWith("Friends: ", StringComparison.Ordinal) && l.Contains(" asking, ", StringComparison.Ordinal);
        s.Until(() => s.Kit.Lines.Skip(lines).Any(l => l.StartsWith("Friends: ", StringComparison.Ordinal) && !Summary(l)), what);
        var panel = s.Menu.Friends;
        int asked = panel.ReadingAsked;
        s.Until(() => panel.ReadingShown >= asked, what + ", shown");
        s.Kit.Frames(1);
    }

    private static void ClickRow(SocialKit s, string name, string button)
    {
        var row = s.Menu.Friends.Rows.Single(r => r.nameText!.Text == name);
        var lines = s.Kit.Lines.Count;
        s.Kit.Click(row.first!.Text == button ? row.first : row.second!);
        AnsweredAndShown(s, lines, button + " " + name);
    }

    [Fact(Timeout = 120_000)]
    public async Task Your_name_sets_the_name_friends_see_and_the_account_name_still_finds_the_player()
    {
        await using var server = await LiveBackend.StartAsync();
        using var s = new SocialKit(server);
        s.LogInThroughDialog("grace", create: true);
        s.Until(() => SocialKit.Manager.IsLoggedOnPlayFab && SocialKit.Manager.FriendCode.Length > 0, "the login");
        var bob = await server.NewPlayerAsync("bob");
        await server.AskFriendAsync(bob, SocialKit.Manager.FacebookUserId!);
        Reopen(s);
        var panel = s.Menu.Friends;

        // Taken: another account's name. The field stays open with what was typed.
        s.Kit.Click(panel._renameButton!);
        Assert.True(panel._nameField!.IsFocused);
        Assert.Equal("grace", panel._nameField.Text);
        panel._nameField.Text = "Bob";
        s.Kit.Press(Key.Enter);
        s.Until(() => panel._statusText!.Text == "That is another player's account name.", "the refusal");
        Assert.True(panel._nameField.GameObject.ActiveSelf && panel._nameField.IsFocused);

        panel._nameField.Text = "Admiral Grace";
        s.Kit.Click(panel._renameButton!);
        s.Until(() => panel._statusText!.Text == "Others see you as Admiral Grace", "the new name");
        s.Kit.Frames(1);
        Assert.False(panel._nameField.GameObject.ActiveSelf);
        Assert.Equal("Admiral Grace", panel._nameText!.Text);
        Assert.Equal("Admiral Grace", s.Menu.PlayerName.Text);
        // Bob sees the new name on the request he sent; "grace" still finds the account.
        var asked = await server.OutgoingNamesAsync(bob);
        Assert.Equal(["Admiral Grace"], asked);
        Assert.Equal("Admiral Grace", await server.FoundNameAsync(bob, "grace"));
    }

    [Fact(Timeout = 120_000)]
    public async Task Friends_are_added_by_name_or_code_answered_and_removed_and_every_change_is_said()
    {
        await using var server = await LiveBackend.StartAsync();
        using var s = new SocialKit(server);
        s.Kit.Frames(1);
        Assert.False(s.Menu.OpenFriends.GameObject.ActiveSelf);
        s.LogInThroughDialog("ada", create: true);
        s.Until(() => SocialKit.Manager.IsLoggedOnPlayFab && SocialKit.Manager.FriendCode.Length > 0, "the login");
        var bob = await server.NewPlayerAsync("bob", 300);
        var carol = await server.NewPlayerAsync("carol", 200);
        var dave = await server.NewPlayerAsync("dave");
        var erin = await server.NewPlayerAsync("erin");
        var me = SocialKit.Manager.FacebookUserId!;
        s.Kit.Frames(1);
        Assert.True(s.Menu.OpenFriends.GameObject.ActiveSelf);

        Reopen(s);
        var panel = s.Menu.Friends;
        Assert.Equal("ada", panel._nameText!.Text);
        Assert.Matches("^Friend code: [0-9A-Z]{5}-[0-9A-Z]{5}$", panel._codeText!.Text);
        Assert.Equal($"{FriendsPanel.FriendsHeading} | {FriendsPanel.NoFriends}", Shown(panel));

        // By name, any case: a request, shown as sent; bob's answer makes the friendship, seen at the next look.
        Add(s, "BOB");
        Assert.Contains("Friends: request sent to bob", s.Kit.Lines);
        Assert.Equal("", s.Menu.FriendField.Text);
        Assert.Equal($"{FriendsPanel.OutgoingHeading} | bob [Cancel] | {FriendsPanel.FriendsHeading} | {FriendsPanel.NoFriends}", Shown(panel));
        await server.AskFriendAsync(bob, me);
        Reopen(s);
        Assert.Equal($"{FriendsPanel.FriendsHeading} | bob [View] [Remove]", Shown(panel));

        // Requests from others: accepted and declined.
        await server.AskFriendAsync(carol, me);
        await server.AskFriendAsync(dave, me);
        Reopen(s);
        Assert.Equal($"{FriendsPanel.IncomingHeading} | carol [Accept] [Decline] | dave [Accept] [Decline] | {FriendsPanel.FriendsHeading} | bob [View] [Remove]", Shown(panel));
        ClickRow(s, "carol", "Accept");
        Assert.Contains("Friends: carol accepted", s.Kit.Lines);
        ClickRow(s, "dave", "Decline");
        Assert.Contains("Friends: request from dave declined", s.Kit.Lines);
        Assert.Equal($"{FriendsPanel.FriendsHeading} | bob [View] [Remove] | carol [View] [Remove]", Shown(panel));

        // The friends board has the new friends at its next query.
        s.Kit.Click(s.Menu.CloseFriends);
        s.Kit.Click(s.Menu.SeeLeaderboard);
        s.Until(() => s.Rows.Select(r => r.userNameText!.Text).SequenceEqual(["bob", "carol"]), "the friends board with both friends");
        s.Kit.Click(s.Kit.Engine.Scene.Parts<LeaderboardScene.Parts>().Back);
        s.Kit.Frames(2);

        // By friend code, typed loosely; then taken back. (The menu is a new one now.)
        Reopen(s);
        panel = s.Menu.Friends;
        Add(s, (await server.FriendCodeAsync(erin)).Replace("-", "").ToLowerInvariant());
        Assert.Contains("Friends: request sent to erin", s.Kit.Lines);
        ClickRow(s, "erin", "Cancel");
        Assert.Contains("Friends: request to erin cancelled", s.Kit.Lines);

        // Refusals say what the server said, in the log and on the panel.
        Add(s, "nobody-here");
        Assert.Contains("Friends: nobody-here refused: There is no player named 'nobody-here'.", s.Kit.Lines);
        Assert.Equal("There is no player named 'nobody-here'.", panel._statusText!.Text);
        Assert.Equal("nobody-here", s.Menu.FriendField.Text);
        s.Menu.FriendField.Text = "";
        Add(s, "carol");
        Assert.Contains("Friends: carol refused: You and carol are friends already.", s.Kit.Lines);

        ClickRow(s, "bob", "Remove");
        Assert.Contains("Friends: removed bob", s.Kit.Lines);
        Assert.Equal($"{FriendsPanel.FriendsHeading} | carol [View] [Remove]", Shown(panel));

        // Esc leaves the field and closes the panel, as in the login dialog.
        s.Kit.Click(s.Menu.FriendField);
        s.Kit.Press(Key.Escape);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Equal(SceneNames.Menu, s.Kit.Engine.Scene.Current!.Name);
    }
}
