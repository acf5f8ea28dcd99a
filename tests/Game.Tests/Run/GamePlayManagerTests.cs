/*
 * Exercises a run's scoring and its end: distance counting, the end-of-run panel, paid continues,
 * the second of protection after one, and posting a new best. RunKit builds a run on a prepared
 * store; tests then place a hazard, step frames and read the panel, the time scale and the static
 * counters. Those counters (GameManager, GamePlayManager, PlayerController) are shared by the game
 * and the tests. A value written to scoreamount reaches GameManager.score only on the next frame,
 * so tests step once before the hit.
 */
using Flipside.Game.Player;
using Flipside.Game.Run;
using Flipside.Game.State;

namespace Flipside.Game.Tests.Run;

/// <summary>
/// Hit only places a hazard and needs frames after it to take effect, while HitAndStep does both.
/// Tests that need two contacts in one step rely on that difference.
/// </summary>
public class GamePlayManagerTests
{
    [Fact]
    public void The_distance_counts_ten_per_second_of_game_time_and_stands_still_at_time_scale_zero()
    {
        var run = new RunKit();
        var m = run.Parts.Manager;
        Assert.Equal("Distance: 0", m.lblScore!.Text);
        Assert.Equal("High score: 0", m.highscore!.Text);

        run.Kit.RunUntil(2.5);
        // The label shows the distance reached before the frame's increase.
        Assert.InRange(GameManager.score, 24, 25);
        Assert.Equal($"Distance: {GameManager.score}", m.lblScore.Text);

        run.Engine.Time.TimeScale = 0;
        int frozen = GameManager.score;
        run.Kit.Frames(300);
        // The score may still rise by one on the first frozen frame. If score is 24 and
        // scoreamount has already reached 25.03, that frame catches up to 25; after that nothing
        // moves.
        Assert.Equal(frozen + (m.scoreamount >= frozen + 1 ? 1 : 0), GameManager.score);
        float amount = m.scoreamount;
        run.Kit.Frames(10);
        // Exact equality is meant: at time scale zero each frame adds nothing at all to the
        // amount.
        Assert.Equal(amount, m.scoreamount);
    }

    [Fact]
    public void Labels_read_the_store_every_frame()
    {
        var run = new RunKit();
        GameManager.HighScore = 321;
        GameManager.potion = 4;
        GameManager.sheilddd = 2;
        run.Kit.Frames(1);
        var m = run.Parts.Manager;
        Assert.Equal("High score: 321", m.highscore!.Text);
        run.Kit.Frames(1);
        Assert.Equal("High score: 321", m.highscore.Text);
    }

    [Fact]
    public void Three_deaths_with_continues_cost_one_two_and_four_lives()
    {
        // Seven lives are exactly 1 + 2 + 4, so the third continue leaves none.
        var run = new RunKit(s => s.SetInt(SaveKeys.Life, 7));
        var m = run.Parts.Manager;
        foreach (var cost in new[] { 1, 2, 4 })
        {
            var hazard = run.Hit("Obstacle");
            run.Kit.Frames(2);
            Assert.Equal(0f, run.Engine.Time.TimeScale);
            Assert.True(run.Parts.EndPanel.ActiveSelf);
            // The text is built from the cost of this continue and the lives still in the store,
            // which shrink on each pass.
            Assert.Equal(GamePlayManager.ContinueText(cost, run.Kit.Store.GetInt(SaveKeys.Life)), run.Parts.Continue.Text);
            run.Kit.Click(run.Parts.Continue);
            Assert.False(run.Parts.EndPanel.ActiveSelf);
            Assert.True(run.Parts.RestartIndicator.ActiveSelf);
            // Just over the second that a continue protects for, so the indicator must have gone
            // and the next hazard can hit.
            run.Kit.Run(1.1);
            Assert.False(run.Parts.RestartIndicator.ActiveSelf);
            // Past the hazard: the next one is a new contact.
            hazard.SetActive(false);
        }
        Assert.Equal(0, GameManager.life);
        // The line is logged when a later death raises the cost. The first death sets it to 1
        // without logging, so three deaths give two lines.
        Assert.Equal(2, run.Kit.Lines.Count(l => l == "plus one"));
    }

    /// <summary>
    /// One life is just enough, none is too few, and 1,250 shows the thousands separator in the
    /// text.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true, "Continue — 1 life, you have 1")]
    [InlineData(0, 1, false, "Continue — 1 life, you have 0")]
    [InlineData(1250, 1, true, "Continue — 1 life, you have 1,250")]
    public void A_continue_needs_as_many_lives_as_it_costs_and_says_so(int lives, int cost, bool goesOn, string text)
    {
        var run = new RunKit(s => s.SetInt(SaveKeys.Life, lives));
        run.HitAndStep("Enemy");
        Assert.Equal(cost, GamePlayManager.livessss);
        Assert.Equal(text, run.Parts.Continue.Text);
        // Dimmed when short, but still pressable: pressing says why.
        Assert.Equal(goesOn, run.Parts.Continue.Color.G > run.Parts.Continue.Color.R + 40);
        Assert.True(run.Parts.Continue.Interactable);
        run.Parts.Manager.ContinueRun();
        // A refused continue takes no life, leaves the panel up and keeps time stopped; it shows
        // its toast once.
        Assert.Equal(goesOn ? lives - cost : lives, GameManager.life);
        Assert.Equal(!goesOn, run.Parts.EndPanel.ActiveSelf);
        Assert.Equal(goesOn ? 1f : 0f, run.Engine.Time.TimeScale);
        Assert.Equal(goesOn ? 0 : 1, run.Kit.Toasts.Count(t => t == "Not enough lives: this continue costs 1 life, you have 0"));
    }

    [Fact]
    public void A_continue_with_no_cost_only_hides_the_panel_and_resumes_at_the_ramp_level()
    {
        var run = new RunKit();
        // Time must resume at the level the run's speed had climbed to, not at 1. The panel and
        // the stopped clock are set by hand, so no death has put a price on this continue.
        Gamespeed.Level = 1.5f;
        run.Engine.Time.TimeScale = 0;
        run.Parts.EndPanel.SetActive(true);
        run.Parts.Manager.ContinueRun();
        Assert.Equal(1.5f, run.Engine.Time.TimeScale);
        Assert.False(run.Parts.EndPanel.ActiveSelf);
        Assert.True(run.Parts.RestartIndicator.ActiveSelf);
    }

    [Fact]
    public void One_death_raises_the_cost_once_even_when_two_hazards_hit_in_the_same_step()
    {
        var run = new RunKit(s => s.SetInt(SaveKeys.Life, 10));
        // No frame runs between the two hits, so both contacts fall in the same step. Only the
        // first may count as a death, which leaves the cost at 1 and not 2.
        run.Hit("Enemy");
        run.Hit("Obstacle");
        run.Kit.Frames(2);
        Assert.Equal(1, GamePlayManager.livessss);
        run.Parts.Manager.ContinueRun();
        // The continue must clear this flag, or the run would still count as ended.
        Assert.False(PlayerController.runended);
    }

    [Fact]
    public void A_continue_buys_a_second_in_which_hazards_pass_through_the_blinking_runner()
    {
        var run = new RunKit(s => s.SetInt(SaveKeys.Life, 10));
        var p = run.Parts;
        run.HitAndStep("Obstacle");
        run.Kit.Click(p.Continue);
        // The hazard is still on the runner; another one touches it within the second.
        run.Hit("Enemy");
        // Gathers each alpha the runner shows while protected: 70 must be among them for the
        // blink, and 255 must be back once the second is over.
        var alphas = new HashSet<byte>();
        while (GamePlayManager.restarting)
        {
            run.Kit.Frames(1);
            alphas.Add(p.Player.sprite!.Color.A);
        }
        // Cost still 1, time running and the panel hidden show that neither the old hazard nor the
        // new one counted.
        Assert.Equal((1, 1f, false), (GamePlayManager.livessss, run.Engine.Time.TimeScale, p.EndPanel.ActiveSelf));
        Assert.Contains((byte)70, alphas);
        Assert.False(p.RestartIndicator.ActiveSelf);
        Assert.Equal(255, p.Player.sprite!.Color.A);

        // Right after the second one fatal contact ends the run again, and raises the cost once.
        run.HitAndStep("enemyred");
        // The cost goes from 1 to 2, with one log line for that rise.
        Assert.Equal((2, 0f, true), (GamePlayManager.livessss, run.Engine.Time.TimeScale, p.EndPanel.ActiveSelf));
        Assert.Single(run.Kit.Lines, l => l == "plus one");
    }

    [Theory]
    [InlineData(0)] // enemy
    [InlineData(1)] // red enemy
    [InlineData(2)] // obstacle
    public void A_shield_raised_in_the_second_after_a_continue_is_kept_for_later(int kind)
    {
        var run = new RunKit(s => { s.SetInt(SaveKeys.Life, 10); s.SetInt(SaveKeys.Shield, 1); });
        var p = run.Parts;
        run.HitAndStep("Obstacle");
        run.Parts.Manager.ContinueRun();
        // Raised after the continue, so the shield and the protection overlap; the protection must
        // act first, or the shield would be spent.
        p.Player.UseShield();
        var t = kind switch { 0 => p.Enemies.template1!, 1 => p.RedEnemies.template1!, _ => p.Obstacles.template1! };
        var hazard = run.Place(t, -3.8f, Scenes.GamePlayScene.FloorLane);
        // Half a second stays inside the protected second, so what follows is checked while
        // hazards still pass through.
        run.Kit.Run(0.5);
        Assert.True(hazard.IsAlive);
        Assert.True(p.Shield.ActiveSelf);
        // The shield is still held: the hazard was not destroyed and no Blood object was made.
        Assert.Equal(1, PlayerController.sheildcontroller);
        Assert.DoesNotContain(run.Engine.Scene.Objects, o => o.IsAlive && o.Name == "Blood");
    }

    [Theory]
    [InlineData(500, false)]
    [InlineData(122, true)]
    [InlineData(123, false)] // equal to the best is not a new one
    public void The_end_of_run_panel_shows_the_distance_and_a_new_best(int best, bool isNew)
    {
        var run = new RunKit(s => { s.SetInt(SaveKeys.HighScore, best); s.SetInt(SaveKeys.Life, 5); });
        var m = run.Parts.Manager;
        // Written directly to reach 123 without playing that far; the frame after it carries the
        // value into the score before the hit.
        m.scoreamount = 123;
        run.Kit.Frames(1);
        run.HitAndStep("Obstacle");
        Assert.Equal("Distance: 123", m.rundistance!.Text);
        Assert.Equal(isNew, m.newbest!.ActiveSelf);

        // A continue and a longer run: measured against the best before this run, not the one its first end stored.
        m.ContinueRun();
        m.scoreamount = 130;
        // From 130, 1.1 s at ten per second adds about 11, hence a second end between 140 and 142.
        run.Kit.Run(1.1);
        run.HitAndStep("Obstacle");
        Assert.InRange(GameManager.score, 140, 142);
        Assert.Equal($"Distance: {GameManager.score}", m.rundistance.Text);
        // With a best of 123 the answer changes: the first end only equalled it, while this one at
        // about 141 beats it. A best of 500 stays out of reach both times.
        Assert.Equal(best < 140, m.newbest.ActiveSelf);
    }

    /// <summary>
    /// Above the best and logged in posts; equal to the best does not; above the best but logged
    /// out does not either.
    /// </summary>
    [Theory]
    [InlineData(true, 101, 100, true)]
    [InlineData(true, 100, 100, false)]
    [InlineData(false, 101, 100, false)]
    public void A_score_is_posted_only_above_the_stored_best_while_logged_in(bool loggedIn, int score, int best, bool posted)
    {
        var run = new RunKit(s => s.SetInt(SaveKeys.HighScore, best), loggedIn: loggedIn);
        run.Parts.Manager.scoreamount = score;
        run.Kit.Frames(1);
        Assert.Equal(score, GameManager.score);
        run.HitAndStep("Obstacle");
        var sent = run.Backend.Posted.ToList();
        Assert.Equal(posted ? 1 : 0, sent.Count);
        if (posted)
        {
            Assert.Equal(("Default", score), (sent[0].StatisticName, sent[0].Value));
            Assert.Contains($"Tallyrock.UpdateStat => Success! (Statistic 'Default', value {score})", run.Kit.Lines);
        }
        // Stored after the offer: an equal score rewrites the best too.
        Assert.Equal(Math.Max(score, best), GameManager.HighScore);
    }

    [Fact]
    public void With_no_menu_panel_ever_made_the_run_still_posts_through_the_social_layer()
    {
        var run = new RunKit(loggedIn: true, withMenuPanel: false);
        run.Parts.Manager.scoreamount = 50;
        run.Kit.Frames(1);
        run.HitAndStep("enemyred");
        // Single also fails on a second post, so the run must offer its score exactly once.
        Assert.Equal(("Default", 50), run.Backend.Posted.Select(p => (p.StatisticName, p.Value)).Single());
        Assert.True(run.Parts.EndPanel.ActiveSelf);
        Assert.Equal(50, GameManager.HighScore);
        Assert.Contains("highscoreente", run.Kit.Lines);
        Assert.Empty(run.Kit.Errors);
    }

    /// <summary>
    /// Logged in, the leaderboard takes the place of the end panel without a toast. Logged out, the
    /// end panel stays and one toast asks the player to log in.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_leaderboard_control_swaps_panels_only_when_logged_in(bool loggedIn)
    {
        var run = new RunKit(loggedIn: loggedIn);
        run.HitAndStep("Obstacle");
        run.Kit.Click(run.Parts.ShowLeaderboard);
        Assert.Equal(loggedIn, run.Parts.LeaderboardPanel.ActiveSelf);
        Assert.Equal(!loggedIn, run.Parts.EndPanel.ActiveSelf);
        Assert.Equal(loggedIn ? 0 : 1, run.Kit.Toasts.Count(t => t == Flipside.Game.Social.MainMenu.LogInToPost));
    }
}
