using System.Text.RegularExpressions;
using Flipside.Backend;
using Flipside.Desktop.Tests.Support;
using Flipside.Engine.Logging;
using Flipside.Engine.Storage;
using Flipside.Game.Scenes;
using Flipside.Game.State;

namespace Flipside.Desktop.Tests.Window;

/// <summary>
/// Two games in real windows on one server, friends: the first plays a run and shares its best;
/// the second hears of the share, its Friends panel lists it, the second races it, passes its
/// flag and goes further, its friends board then has it above the first, and the first hears
/// its best was beaten. Then the first challenges the second from its card, the second races
/// the challenge from its bell, and the first hears the result. Every wait is on a line of a game's log.
/// </summary>
[Collection(nameof(WindowTests))]
public sealed partial class RaceWindowTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly AccountCalls _calls = new();

    public void Dispose()
    {
        _calls.Dispose();
        _dir.Dispose();
    }

    [GeneratedRegex(@"Tallyrock\.UpdateStat => Success! \(Statistic 'Default', value (\d+)\)")]
    private static partial Regex Posted();

    /// <summary>Each asks the other, as their Friends panels would: they are friends then.</summary>
    private async Task BefriendAsync(Uri server, string a, string b)
    {
        string[] tokens = [await _calls.TokenAsync(server, a), await _calls.TokenAsync(server, b)];
        string[] ids = [(await _calls.GraphAsync(server, "graph/me", tokens[0])).GetProperty("id").GetString()!, (await _calls.GraphAsync(server, "graph/me", tokens[1])).GetProperty("id").GetString()!];
        for (int i = 0; i < 2; i++)
            Assert.True(await _calls.PostAsync(server, $"identity/friends/{Uri.EscapeDataString(ids[1 - i])}", tokens[i]));
    }

    /// <summary>The friends board as the server gives it to a player: names and values, top first.</summary>
    private async Task<List<(string Name, int Value)>> FriendsBoardAsync(Uri server, string name)
    {
        var rows = (await _calls.GameAsync(server, name, "Client/GetFriendLeaderboard", new { StatisticName = "Default", MaxResultsCount = 10, StartPosition = 0 })).GetProperty("Leaderboard");
        var token = await _calls.TokenAsync(server, name);
        var board = new List<(string, int)>();
        foreach (var row in rows.EnumerateArray())
        {
            var profile = await _calls.GraphAsync(server, "graph/" + Uri.EscapeDataString(row.GetProperty("DisplayName").GetString()!), token);
            board.Add((profile.GetProperty("name").GetString()!, row.GetProperty("StatValue").GetInt32()));
        }
        return board;
    }

    private static int LastPosted(GameWindow game, int after) =>
        int.Parse(Posted().Matches(game.Log[after..]).Last().Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public async Task A_friend_races_a_shared_best_passes_its_flag_and_goes_above_it()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "This test opens real windows and needs an X display: run it under xvfb-run -a (as .ci/run does).");
        // Imports allowed, as a friends' server does: the racer brings his lives to his account.
        await using var server = await BackendHost.StartAsync(new BackendOptions { DataDirectory = _dir.File("server"), PasswordIterations = 1000, AllowImports = true });
        var url = server.BaseUrl.ToString();
        // The racer has lives for continues (1 + 2 + 4 + 8 + 16).
        string benData = _dir.File("ben");
        Directory.CreateDirectory(benData);
        using (var store = KeyValueStore.Open(Path.Combine(benData, "save.db"), new Log()))
            store.SetInt(SaveKeys.Life, 50);

        using var ann = new GameWindow(_dir.File("ann"), "--backend", url);
        using var ben = new GameWindow(benData, "--backend", url);
        ann.CreateAccount("ann");
        ben.CreateAccount("ben");
        // His new account holds nothing: the game offers to bring this computer's lives along (Enter: bring it).
        ben.WaitFor("Progress: offering to bring this computer's progress to the account");
        ben.Key("Return");
        ben.WaitFor("Progress: this computer's progress was brought to the account");
        await BefriendAsync(server.BaseUrl, "ann", "ben");

        // Ann plays: Play, and nothing more; the first thing in her way ends the run, her best
        // is posted and its replay uploaded.
        int at = ann.Log.Length;
        ann.Key("Return");
        ann.WaitFor(Posted(), at);
        ann.WaitFor("Replay: uploaded", at);
        int annBest = LastPosted(ann, at);

        // Home, the leaderboard screen, Share, and the share dialog's Share.
        at = ann.Log.Length;
        // The live channel may bring the share to Ben before the test sees Ann post it.
        int benBeforeShare = ben.Log.Length;
        ann.Key("h");
        ann.PressUntil("t", "Tallyrock.GetLeaderboard => Success! (Statistic 'Default', Friends", at);
        ann.Key("f");
        ann.PressUntil("Return", $"Share: posted {annBest} as ", at);

        // Ben's menu asks for what friends shared when it opens: the board and back.
        at = ben.Log.Length;
        ben.PressUntil("t", "Tallyrock.GetLeaderboard => Success!", at);
        // Once only: a second Esc on the menu would start the quit.
        ben.Key("Escape");
        ben.WaitFor($"Share: ann shared {annBest}", benBeforeShare);
        // It came as news too, not only when the menu asked.
        ben.WaitFor("Live: share from ann", benBeforeShare);
        ben.OpenFriends();
        // The list opens with what was shared: its heading, then Ann's run with Race.
        var card = MenuScene.FriendsCard;
        ben.Click(card.X + 24 + (card.Width - 76) - 284 + 67, card.Y + 262 + MenuScene.FriendHeadingHeight + 6 + MenuScene.FriendRowHeight / 2);
        ben.WaitFor($"Race: racing ann to {annBest}", at);

        // The race runs Ann's course, but the frames fall differently in each window, so Ben
        // may meet what she slipped past: he continues after each hit until he is past her flag.
        int raceAt = ben.Log.IndexOf($"Race: racing ann to {annBest}", at, StringComparison.Ordinal);
        int annBeforeBeaten = ann.Log.Length;
        string passed = $"Race: passed ann at {annBest}";
        var racing = System.Diagnostics.Stopwatch.StartNew();
        while (ben.Log.IndexOf(passed, raceAt, StringComparison.Ordinal) < 0 && racing.Elapsed < TimeSpan.FromSeconds(90))
        {
            ben.Key("c");
            Poll.Until(() => ben.Log.IndexOf(passed, raceAt, StringComparison.Ordinal) >= 0, TimeSpan.FromSeconds(1.5));
        }
        ben.WaitFor(passed, raceAt);
        // The next hit ends the run beyond her best, and posts it.
        int passedAt = ben.Log.IndexOf(passed, raceAt, StringComparison.Ordinal);
        Assert.True(Poll.Until(() => Posted().IsMatch(ben.Log[passedAt..])), "the race's run never ended after the flag\n" + ben.Log);
        int benBest = LastPosted(ben, passedAt);
        Assert.True(benBest > annBest, $"ben posted {benBest}, ann's best is {annBest}");

        // Home and the leaderboard: the friends board has Ben above Ann.
        at = ben.Log.Length;
        ben.Key("h");
        ben.PressUntil("t", "Tallyrock.GetLeaderboard => Success! (Statistic 'Default', Friends, 2 items found)", at);
        ben.WaitFor("FacebookAndPlayFabManager.GetFacebookUserName => Success! (name: ann)", at);
        Assert.Equal([("ben", benBest), ("ann", annBest)], await FriendsBoardAsync(server.BaseUrl, "ben"));
        // Ann heard at once that her best was beaten.
        ann.WaitFor("Live: beaten from ben", annBeforeBeaten);

        // Both back from the leaderboard screen to the menu; Ann challenges Ben from his card
        // (Friends, View on his row, Challenge): her best goes to him.
        at = ben.Log.Length;
        int annAt = ann.Log.Length;
        ben.PressUntil("Escape", "Scene loaded: " + SceneNames.Menu, at);
        ann.PressUntil("Escape", "Scene loaded: " + SceneNames.Menu, annAt);
        ann.OpenFriends();
        var friends = MenuScene.FriendsCard;
        // Nothing shared with her: the Friends heading, then Ben's row.
        ann.Click(friends.X + 24 + (friends.Width - 76) - 284 + 67, friends.Y + 262 + MenuScene.FriendHeadingHeight + 6 + MenuScene.FriendRowHeight / 2);
        Thread.Sleep(400);
        var friendCard = MenuScene.FriendCardRect;
        float bw = (friendCard.Width - 80 - 24) / 4;
        ann.Click(friendCard.X + 40 + 2 * (bw + 8) + bw / 2, friendCard.Y + 380 + 30);
        ben.WaitFor("Live: challenge from ann", at);

        // Ben races it from the bell: the challenge is its newest entry, Race its first control.
        ben.Key("n");
        Thread.Sleep(400);
        var news = MenuScene.NewsCard;
        ben.Click(news.X + 24 + (news.Width - 76) - 284 + 67, news.Y + 90 + MenuScene.FriendRowHeight / 2);
        ben.WaitFor($"Race: racing ann to {annBest}", at);
        int challengeAt = ben.Log.IndexOf($"Race: racing ann to {annBest}", at, StringComparison.Ordinal);
        // He lets the first thing in his way end it (short of his best, so nothing is posted), then
        // goes home (H, which does nothing until the run's end panel shows): Ann hears how it went.
        ben.PressUntil("h", "Challenge: raced ", challengeAt, tries: 15);
        ann.WaitFor("Live: challenge-result from ben", annAt);
        foreach (var game in new[] { ann, ben })
            Assert.DoesNotContain("UI: text overflows", game.Log, StringComparison.Ordinal);
    }
}
