using System.Globalization;
using System.Text.RegularExpressions;
using Flipside.Desktop.Tests.Support;
using Flipside.Engine.Logging;
using Flipside.Engine.Storage;
using Flipside.Engine.Ui;
using Flipside.Game.Run;
using Flipside.Game.Scenes;
using Flipside.Game.State;

namespace Flipside.Desktop.Tests.Window;

/// <summary>
/// A new player's first launches in the real window, played by a hand that reads the game's log
/// as a player reads the screen: the cards it is shown, and (the debug line) a taught hazard
/// coming into view, which is when a player who has got it acts.
/// </summary>
[Collection(nameof(WindowTests))]
public partial class LessonWindowTests
{
    [GeneratedRegex(@"Replay: saved (\S+best\.replay) \((\d+) frames, distance (\d+)\)")]
    private static partial Regex SavedBest();

    [GeneratedRegex(@"^(\S+) \S+ (.*)$")]
    private static partial Regex LogLine();

    /// <summary>No server: no interstitial comes between a run and its restart.</summary>
    private static readonly string[] Offline = ["--backend", FirstLaunchTests.NoServer, "--seed", "3"];

    /// <summary>The messages logged after <paramref name="from"/>, with their times.</summary>
    private static List<(DateTime At, string Message)> Lines(string log, int from)
    {
        var lines = new List<(DateTime, string)>();
        foreach (var line in log[Math.Min(from, log.Length)..].Split('\n'))
            if (LogLine().Match(line.TrimEnd()) is { Success: true } m
                && DateTime.TryParse(m.Groups[1].Value, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var at))
                lines.Add((at, m.Groups[2].Value));
        return lines;
    }

    private sealed class Hand(GameWindow window)
    {
        private readonly List<(DateTime At, string Key)> _due = new();

        public void At(DateTime at, string key) => _due.Add((at, key));

        /// <summary>Presses what has come due, oldest first.</summary>
        public void Play()
        {
            _due.Sort((a, b) => a.At.CompareTo(b.At));
            while (_due.Count > 0 && _due[0].At <= DateTime.UtcNow)
            {
                window.Key(_due[0].Key);
                _due.RemoveAt(0);
            }
        }
    }

    [Fact]
    public void A_first_run_teaches_a_second_launch_shows_none_and_the_settings_bring_them_back()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "run under xvfb-run -a");
        using var dir = new TempDir();
        string data = dir.File("data");
        Directory.CreateDirectory(data);

        // The first launch: each card shows and waits, slowed, for its key; each lesson is then done unasked.
        var cards = new List<(DateTime Shown, string Title, DateTime? Done)>();
        var learnt = new HashSet<string>();
        (string Frames, string Distance)? firstRun = null;
        using (var game = GameWindow.InScene(data, SceneNames.Run, Offline))
        {
            var hand = new Hand(game);
            int read = 0;
            var nextRestart = DateTime.UtcNow.AddSeconds(3);
            var nextKnife = DateTime.MaxValue;
            var end = DateTime.UtcNow.AddMinutes(4);
            // On until all is learnt and the first run has ended (with nothing said, the next obstacle ends it).
            while ((learnt.Count < 3 || firstRun is null) && DateTime.UtcNow < end && !game.HasExited)
            {
                string log = game.Log;
                foreach (var (at, m) in Lines(log, read))
                {
                    bool fresh = DateTime.UtcNow - at < TimeSpan.FromSeconds(1);
                    if (m is "Lesson: Flip!" or "Lesson: Throw a knife!")
                    {
                        bool first = cards.All(c => c.Title != m);
                        cards.Add((at, m, null));
                        // The first of each is answered after 1.5 s: a card shown 1 s of full speed before contact.
                        var press = at.AddSeconds(first ? 1.5 : 0.4);
                        if (m == "Lesson: Flip!") hand.At(press, "space");
                        else
                        {
                            hand.At(press, "j");
                            hand.At(press.AddSeconds(0.35), "j");
                        }
                    }
                    else if (m.EndsWith(" done", StringComparison.Ordinal) && cards.FindLastIndex(c => c.Done is null && m == c.Title + " done") is var i and >= 0)
                        cards[i] = cards[i] with { Done = at };
                    else if (m.StartsWith("Lesson learnt: ", StringComparison.Ordinal))
                    {
                        learnt.Add(m["Lesson learnt: ".Length..]);
                        // Enemies come unannounced now: knives at them as they come.
                        if (learnt.Contains(nameof(Lesson.Knife)) && learnt.Contains(nameof(Lesson.RedKnife))) nextKnife = DateTime.UtcNow;
                    }
                    else if (fresh && m is "Lesson due: Knife" or "Lesson due: RedKnife")
                    {
                        hand.At(DateTime.UtcNow, "j");
                        if (m.EndsWith("RedKnife", StringComparison.Ordinal)) hand.At(DateTime.UtcNow.AddSeconds(0.3), "j");
                    }
                    // The flip is learnt last: a learnt hazard comes with nothing said, and this hand has no eyes for it.
                    else if (fresh && m == "Lesson due: Flip" && learnt.Contains(nameof(Lesson.Knife)) && learnt.Contains(nameof(Lesson.RedKnife)))
                        hand.At(DateTime.UtcNow, "space");
                    else if (firstRun is null && SavedBest().Match(m) is { Success: true } saved)
                    {
                        File.Copy(saved.Groups[1].Value, dir.File("first.replay"));
                        firstRun = (saved.Groups[2].Value, saved.Groups[3].Value);
                    }
                }
                read = log.Length;
                hand.Play();
                if (DateTime.UtcNow >= nextKnife)
                {
                    game.Key("j");
                    nextKnife = DateTime.UtcNow.AddSeconds(0.7);
                }
                // Restart is R on the end panel; while the run goes on, R is nothing.
                if (DateTime.UtcNow >= nextRestart)
                {
                    game.Key("r");
                    nextRestart = DateTime.UtcNow.AddSeconds(2);
                }
                Thread.Sleep(30);
            }
            string all = game.Log;
            Assert.True(firstRun is not null, "the first run's end was never logged\n" + all);
            Assert.True(learnt.SetEquals([nameof(Lesson.Flip), nameof(Lesson.Knife), nameof(Lesson.RedKnife)]),
                $"learnt {string.Join(", ", learnt)}\n{all}");
            // Each first card stayed up past the moment its hazard would have hit at full speed, and went on the key.
            foreach (var title in new[] { "Lesson: Flip!", "Lesson: Throw a knife!" })
            {
                var card = cards.First(c => c.Title == title);
                Assert.True(card.Done is { } done && done - card.Shown >= TimeSpan.FromSeconds(1.4), $"{title}: shown {card.Shown:O}, done {card.Done:O}\n{all}");
            }
            Assert.DoesNotContain("not done in", all);
        }
        using (var store = KeyValueStore.Open(Path.Combine(data, "save.db"), new Log()))
        {
            int saved = store.GetInt(SaveKeys.Lessons);
            Assert.True(new[] { Lesson.Flip, Lesson.Knife, Lesson.RedKnife }.All(l => Lessons.Learnt(saved, l)), $"saved lessons {saved:X}");
        }

        // The first run, slow-downs and all, played again by the program.
        var again = BuiltProgram.Run(["--headless", "--replay", dir.File("first.replay"), "--data-dir", dir.File("watch")],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.True(again.ExitCode == 0, again.ToString());
        Assert.Contains($"distance {firstRun.Value.Distance}, frames {firstRun.Value.Frames}", again.Stdout);

        // A second launch: knives at whatever comes, and nothing taught.
        int before = Poll.ReadShared(Path.Combine(data, "flipside.log")).Length;
        using (var game = GameWindow.InScene(data, SceneNames.Run, Offline))
        {
            game.WaitFor("Scene loaded: GamePlay", before);
            var until = DateTime.UtcNow.AddSeconds(12);
            while (DateTime.UtcNow < until)
            {
                game.Key("j");
                Thread.Sleep(500);
            }
            var second = Lines(game.Log, before).Select(l => l.Message).ToList();
            Assert.DoesNotContain(second, m => m.StartsWith("Lesson", StringComparison.Ordinal));
        }

        // Settings, "Show the lessons again", then Play: the first card is back.
        before = Poll.ReadShared(Path.Combine(data, "flipside.log")).Length;
        using (var game = new GameWindow(data, Offline))
        {
            game.WaitFor("Tallyrock.LogOnFacebook => FB.IsLoggedIn: False", before);
            Thread.Sleep(300); // the login dialog is drawn
            game.Key("Escape");
            Thread.Sleep(300);
            game.Click(MenuScene.SettingsRect.Center.X, MenuScene.SettingsRect.Center.Y);
            var card = MenuScene.SettingsCard;
            var show = new UiRect(card.X + MenuScene.ShowLessonsRect.X, card.Y + MenuScene.ShowLessonsRect.Y, MenuScene.ShowLessonsRect.Width, MenuScene.ShowLessonsRect.Height);
            Thread.Sleep(300);
            game.Click(show.Center.X, show.Center.Y);
            Thread.Sleep(300);
            game.Key("Escape"); // the card's Back
            Thread.Sleep(300);
            int menu = game.Log.Length;
            game.PressUntil("Return", "Scene loaded: GamePlay", menu);
            game.WaitFor("Lesson: Flip!", menu);
        }
    }
}
