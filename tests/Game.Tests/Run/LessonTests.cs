/*
 * Drives the in-run lessons through whole simulated runs: when a card appears, how far it slows
 * the game, what ends it, when a lesson counts as learnt and whether a replay repeats it. FirstRun
 * builds a kit on a seeded run ticket and steps it frame by frame; the tests either let its bot
 * play on or take the run over after 0.1 s and tap the keys themselves. RunRecorder,
 * PlayerController, Gamespeed and GameHost are reached through static members, so what they hold
 * belongs to the latest run and not to one kit.
 */
using Flipside.Game.Player;
using Flipside.Game.Replays;
using Flipside.Game.Run;
using Flipside.Game.Scenes;
using Flipside.Game.State;
using Flipside.Game.Tests.World;

namespace Flipside.Game.Tests.Run;

public class LessonTests
{
    /// <summary>
    /// A fine step keeps the time windows below tight: 150 frames make 0.5 s, and a tolerance of
    /// 0.01 s is three frames.
    /// </summary>
    private const float Dt = 1f / 300;

    /// <summary>A first run on a fresh save, played by a newcomer until it ends or <paramref name="seconds"/> of game time pass.</summary>
    private static (GameKit Kit, GamePlayScene.Parts Run, Newcomer Bot, List<(double At, Lesson Lesson, float Share)> Shown) FirstRun(
        ulong seed, double seconds, Engine.Storage.KeyValueStore? store = null, bool act = true)
    {
        var kit = new GameKit(seed: seed, store: store, newcomer: true);
        // The ticket carries the seed and is offered before the scene starts, so that it is
        // waiting when the run is set up.
        GameHost.RunTickets.Offer(new RunTicket("first", seed, DateTimeOffset.UnixEpoch));
        kit.Engine.StartScene(SceneNames.Run);
        kit.Frames(1, Dt);
        var run = kit.Engine.Scene.Parts<GamePlayScene.Parts>();
        var bot = new Newcomer(kit.Engine, run);
        var shown = new List<(double, Lesson, float)>();
        Lesson? was = null;
        // The limit is in game time, which creeps while a card holds the time scale down, so more
        // real time passes than the limit suggests.
        while (RunRecorder.HitDistance is null && kit.Engine.Time.GameTime < seconds)
        {
            if (act) bot.Act();
            kit.Engine.Frame(Dt);
            // Records a card when the lesson changes, not on each frame it stays up. A frame
            // without a card resets the memory, so the same lesson shown later counts again.
            // Dividing by the ramp's level leaves the lesson's own slowdown: a scale of 0.3 at
            // level 1.2 gives 0.25.
            if (run.Lessons.Showing is { } l && was != l) shown.Add((kit.Engine.Time.UnscaledTime, l, kit.Engine.Time.TimeScale / Gamespeed.Level));
            was = run.Lessons.Showing;
        }
        return (kit, run, bot, shown);
    }

    [Fact]
    public void A_newcomer_who_does_what_the_lessons_say_passes_the_first_hazard_of_each_kind()
    {
        foreach (ulong seed in new ulong[] { 1, 2, 3, 4, 5 })
        {
            var (kit, run, bot, shown) = FirstRun(seed, 40);
            var kinds = shown.Select(s => s.Lesson).Distinct().ToList();
            // The three kinds must have come up within 40 s of game time, or the checks below
            // would say nothing about the missing one.
            Assert.True(kinds.Contains(Lesson.Flip) && kinds.Contains(Lesson.Knife) && kinds.Contains(Lesson.RedKnife),
                $"seed {seed}: lessons {string.Join(", ", kinds)} by {kit.Engine.Time.GameTime:F1} s");
            // Each lesson slowed the game to a quarter of its speed.
            Assert.All(shown, s => Assert.Equal(Lessons.SlowShare, s.Share, 3));
            // It died, if at all, to something no lesson was showing for: never to the first of a kind.
            foreach (var kind in new[] { Lesson.Flip, Lesson.Knife, Lesson.RedKnife })
                Assert.True(bot.Acted.GetValueOrDefault(kind) >= 1, $"seed {seed}: acted on {kind}");
            Assert.Contains("Lesson: Flip!", kit.Lines);
            Assert.True(kit.Store.GetInt(SaveKeys.Lessons) > 0);
        }
    }

    [Fact]
    public void The_game_goes_back_to_speed_on_the_key_or_after_three_seconds()
    {
        foreach (bool press in new[] { false, true })
        {
            // The helper hands over after 0.1 s of game time, so the bot cannot answer the card.
            // The next loop stops on the first frame that shows it, which is where the wait is
            // timed from.
            var (kit, run, _, _) = FirstRun(seed: 2, seconds: 0.1);
            while (run.Lessons.Showing is null && RunRecorder.HitDistance is null) kit.Engine.Frame(Dt);
            Assert.Equal(Lesson.Flip, run.Lessons.Showing);
            Assert.True(run.Lessons.panel!.ActiveSelf);
            double at = kit.Engine.Time.UnscaledTime;
            // Half a real second in, well short of the wait, the card must still hold the full
            // slowdown.
            kit.Frames(150, Dt);
            Assert.Equal(Gamespeed.Level * Lessons.SlowShare, kit.Engine.Time.TimeScale);
            // A tap is read by the next frame, so the single step after this closes the card.
            // Without a tap, frames pass until the card goes by itself.
            if (press) kit.Engine.Input.Tap(Engine.Input.Key.Space);
            else while (run.Lessons.Showing is not null && !PlayerController.runended) kit.Engine.Frame(Dt);
            kit.Engine.Frame(Dt);
            Assert.Null(run.Lessons.Showing);
            Assert.False(run.Lessons.panel!.ActiveSelf);
            if (press)
            {
                Assert.Equal((Gamespeed.Level, 1), (kit.Engine.Time.TimeScale, Lessons.Times(kit.Store.GetInt(SaveKeys.Lessons), Lesson.Flip)));
                continue;
            }
            // Nobody pressed: three real seconds, then the game goes on at its speed, nothing learnt.
            Assert.InRange(kit.Engine.Time.UnscaledTime - at, Lessons.WaitSeconds - 0.01, Lessons.WaitSeconds + 0.01);
            Assert.Equal(Gamespeed.Level, kit.Engine.Time.TimeScale);
            Assert.Equal(0, kit.Store.GetInt(SaveKeys.Lessons));
        }
    }

    [Fact]
    public void A_taught_lesson_waits_for_the_player_learnt_if_done_unasked_else_the_card_comes_late()
    {
        foreach (bool unasked in new[] { false, true })
        {
            var store = Engine.Storage.KeyValueStore.InMemory();
            // Each lesson's count takes four bits, shifted by four times its enum value, so a bare
            // 1 fills the lowest group and leaves the other counts at zero.
            store.SetInt(SaveKeys.Lessons, 1); // the flip taught once
            var (kit, run, _, _) = FirstRun(seed: 2, seconds: 0.1, store: store, act: false);
            var lessons = run.Lessons;
            while (lessons.Watching is null && lessons.Showing is null && !PlayerController.runended) kit.Engine.Frame(Dt);
            Assert.Equal(Lesson.Flip, lessons.Watching);
            Assert.Contains("Lesson due: Flip", kit.Lines);
            var hazard = lessons.Hazard!;
            if (unasked)
            {
                // The key comes while the lesson is only being watched, before its card, which
                // lifts the count from 1 straight to TimesToLearn.
                kit.Engine.Input.Tap(Engine.Input.Key.Space);
                kit.Frames(2, Dt);
                Assert.Equal(Lessons.TimesToLearn, Lessons.Times(store.GetInt(SaveKeys.Lessons), Lesson.Flip));
                Assert.Contains("Lesson learnt: Flip", kit.Lines);
                // Learnt: no card for this obstacle or any after it.
                while (!PlayerController.runended && kit.Engine.Time.GameTime < 30) kit.Engine.Frame(Dt);
                // The prefix matches the "done" line too, so neither the card nor its completion
                // may have been logged.
                Assert.DoesNotContain(kit.Lines, l => l.StartsWith("Lesson: Flip!", StringComparison.Ordinal));
                continue;
            }
            while (lessons.Showing is null && !PlayerController.runended) kit.Engine.Frame(Dt);
            Assert.Equal((Lesson.Flip, hazard), (lessons.Showing!.Value, lessons.Hazard!));
            // The reminder comes at its late lead, not at the first card's.
            var box = hazard.GetComponent<Engine.Physics.BoxCollider2D>()!.Bounds;
            // Seconds until the two boxes touch: the gap from the player's right edge to the
            // hazard's left edge, over the hazard's speed. A gap of 2 at speed 5 is 0.4 s.
            float contact = (box.MinX - run.Player.boxCol!.Bounds.MaxX) / hazard.GetComponent<Flipside.Game.World.Obstacles>()!.Speed;
            Assert.InRange(contact, Lessons.ReminderLead(Lesson.Flip) - 0.03f, Lessons.ReminderLead(Lesson.Flip));
            Assert.Equal(Gamespeed.Level * Lessons.SlowShare, kit.Engine.Time.TimeScale);
            kit.Engine.Input.Tap(Engine.Input.Key.Space);
            kit.Frames(2, Dt);
            // Done when told: one more time taught, not learnt.
            Assert.Equal(2, Lessons.Times(store.GetInt(SaveKeys.Lessons), Lesson.Flip));
            Assert.Contains("Lesson: Flip! done", kit.Lines);
        }
    }

    [Fact]
    public void A_learnt_lesson_is_not_shown_again_until_settings_bring_the_lessons_back()
    {
        var store = Engine.Storage.KeyValueStore.InMemory();
        // Fills the knife's four bits alone, so the other lessons still start untaught.
        store.SetInt(SaveKeys.Lessons, Lessons.TimesToLearn << (4 * (int)Lesson.Knife));
        var (_, _, _, shown) = FirstRun(seed: 3, seconds: 30, store: store);
        Assert.DoesNotContain(shown, s => s.Lesson == Lesson.Knife);
        // The flip card shows that lessons were running, so the missing knife card is not just the
        // mark of an empty run.
        Assert.Contains(shown, s => s.Lesson == Lesson.Flip);

        // Settings: Show the lessons again.
        var menu = new Shop.MenuKit(store);
        menu.Kit.Click(menu.Parts.OpenSettings);
        menu.Kit.Click(menu.Parts.ShowLessons);
        Assert.Equal(0, store.GetInt(SaveKeys.Lessons));
        Assert.Equal(MenuScene.LessonsComeBackText, menu.Parts.ShowLessons.Text);
        var (_, _, _, again) = FirstRun(seed: 3, seconds: 10, store: store);
        Assert.Equal(Lesson.Flip, again[0].Lesson);
    }

    [Fact]
    public void A_run_with_lessons_replays_to_the_same_distance_and_lines()
    {
        var (kit, _, bot, shown) = FirstRun(seed: 4, seconds: 30);
        Assert.NotEmpty(shown);
        kit.Frames(30, Dt);
        var replay = RunRecorder.Current!.Snapshot();
        // The colon in the prefix leaves out the "Lesson due" and "Lesson learnt" lines. The list
        // is copied before the replay runs, and the replay logs to its own sink, so the two sets
        // cannot mix.
        var live = kit.Lines.Where(l => l.StartsWith("Lesson:", StringComparison.Ordinal)).ToList();
        var sink = new Engine.Logging.MemoryLogSink();
        var again = ReplayPlayer.Play(replay, new Engine.Logging.Log(sink));
        Assert.Equal(replay.Header.Distance, again.Distance);
        Assert.Equal(live, sink.Messages().Where(l => l.StartsWith("Lesson:", StringComparison.Ordinal)));
    }
}
