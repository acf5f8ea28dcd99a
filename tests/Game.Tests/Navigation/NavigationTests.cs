/*
 * Plays through the ways between menu, run and quitting: Esc on the menu, Tab and the pause
 * buttons in a run, and Restart and Home. Input goes through GameKit's Press and Click, which step
 * the engine themselves, and a scene change is checked after one more frame. Much of the state
 * read here is static (BalanceLabel.Instance, GameManager, Gamespeed.Level, AdManager.instance),
 * so a test sets it only once its kit exists.
 */
using Flipside.Engine.Input;
using Flipside.Game.Run;
using Flipside.Game.Scenes;
using Flipside.Game.Settings;
using Flipside.Game.State;
using Flipside.Game.Tests.Run;
using Flipside.Game.Tests.Shop;

namespace Flipside.Game.Tests.Navigation;

public class NavigationTests
{
    /// <summary>Releases Esc, then again after <paramref name="frames"/> frames of 1/64 s between the two releases.</summary>
    private static void TwoBacks(GameKit kit, int frames)
    {
        // Press takes two frames and releases in the second. After the first release come frames -
        // 2 idle frames, then the second press and its release, so 184 gives 182 + 2 frames
        // between releases. The smallest gap this can make is 2.
        kit.Press(Key.Escape);
        kit.Frames(frames - 2);
        kit.Press(Key.Escape);
    }

    /// <summary>
    /// Frame times of 1/64 s add up exactly, so 192 frames land on the 3 s limit itself and show
    /// that the limit is exclusive.
    /// </summary>
    [Theory]
    [InlineData(184, true)]  // 2.875 s
    [InlineData(192, false)] // 3.0 s: only records the time
    [InlineData(2, true)]
    public void Two_back_releases_within_three_seconds_quit(int frames, bool quits)
    {
        var m = new MenuKit();
        TwoBacks(m.Kit, frames);
        Assert.Equal(quits, m.Kit.Engine.QuitRequested);
    }

    [Fact]
    public void A_single_back_release_never_quits_even_at_launch()
    {
        var m = new MenuKit();
        // Pressed right at the start of game time, where a "last release" time that began at 0
        // would look recent and quit at once.
        m.Kit.Press(Key.Escape);
        m.Kit.Frames(600);
        Assert.False(m.Kit.Engine.QuitRequested);
    }

    [Fact]
    public void A_back_press_that_closed_a_dialog_does_not_count_towards_quitting()
    {
        var m = new MenuKit();
        var e = m.Kit.Engine;
        Engine.Ui.UiCanvas? dialog = null;
        e.Build(() => dialog = e.CreateObject("Dialog").AddComponent<Engine.Ui.UiCanvas>());
        m.Kit.Frames(1);
        e.Ui.Modal = dialog; // the game does not step: the press is the dialog's
        e.Input.SetKey(Key.Escape, true);
        e.Frame(GameKit.Dt);
        // The dialog goes between press and release, so the game sees only the release. That half
        // must not count: no toast appears, and the next full press is still the first of the two.
        e.Ui.Modal = null;
        e.Input.SetKey(Key.Escape, false);
        e.Frame(GameKit.Dt);
        Assert.Empty(m.Kit.Toasts);
        m.Kit.Press(Key.Escape);
        Assert.False(e.QuitRequested);
        Assert.Equal("Press Esc again to quit", Assert.Single(m.Kit.Toasts));
        // The second counted release, two frames after the one that raised the toast, and so well
        // inside the three seconds.
        m.Kit.Press(Key.Escape);
        Assert.True(e.QuitRequested);
    }

    [Fact]
    public void The_first_diamond_label_survives_every_load_and_later_copies_are_never_shown()
    {
        var m = new MenuKit(s => s.SetInt("Player's Apple", 12));
        var label = BalanceLabel.Instance!;
        Assert.Equal("12", label.cointext!.Text);
        m.Kit.Click(m.Parts.Play);
        m.Kit.Frames(1);
        Assert.Same(label, BalanceLabel.Instance);
        Assert.True(label.IsAlive);
        Assert.Single(m.Kit.Engine.Scene.Objects, o => o.Name == "DiamondLabel" && o.IsAlive);
        // Counts what is drawn, not what exists: a second balance from the newly loaded scene
        // would show up here.
        Assert.Single(m.Kit.Engine.Ui.DrawList, e => e.GameObject.Name == "Balance");
        m.Kit.Engine.Scene.Parts<GamePlayScene.Parts>().PauseHome.Click(); // hidden: a click from code does nothing
        Assert.Equal(SceneNames.Run, m.Kit.Engine.Scene.Current!.Name);
        // Opens the pause panel, which makes its Home button reachable for the real pointer click
        // that follows.
        m.Kit.Press(Key.Tab);
        m.Kit.Click(m.Kit.Engine.Scene.Parts<GamePlayScene.Parts>().PauseHome);
        m.Kit.Frames(1);
        Assert.Equal((SceneNames.Menu, 1f), (m.Kit.Engine.Scene.Current!.Name, m.Kit.Engine.Time.TimeScale));
        Assert.Same(label, BalanceLabel.Instance);
        // The surviving label must still follow the balance after two scene loads, not just keep
        // its old text.
        Game.State.GameManager.Apple = 40;
        Assert.Equal("40", label.cointext.Text);
    }

    [Fact]
    public void Pause_freezes_the_run_and_resume_goes_back_to_the_ramps_level()
    {
        var run = new RunKit();
        run.Kit.Run(35);
        Assert.Equal(1.3f, run.Engine.Time.TimeScale);
        run.Kit.Press(Key.Tab);
        Assert.True(run.Parts.PausePanel.ActiveSelf);
        Assert.Equal(0, run.Engine.Time.TimeScale);
        // The distance is compared exactly, so even one frame of progress during the 100 paused
        // frames would fail the test.
        double distance = run.Parts.Manager.scoreamount;
        run.Kit.Frames(100);
        Assert.Equal(distance, run.Parts.Manager.scoreamount);
        run.Kit.Press(Key.Tab);
        Assert.False(run.Parts.PausePanel.ActiveSelf);
        Assert.Equal(Gamespeed.Level, run.Engine.Time.TimeScale);
        // The same round trip through the on-screen buttons; each Click steps a frame, so the
        // pause is in force before Resume is clicked.
        run.Kit.Click(run.Parts.PauseButton);
        run.Kit.Click(run.Parts.Resume);
        Assert.Equal(1.3f, run.Engine.Time.TimeScale);
    }

    [Fact]
    public void Pause_does_nothing_while_the_run_has_ended()
    {
        var run = new RunKit();
        run.HitAndStep("Enemy");
        Assert.True(run.Parts.EndPanel.ActiveSelf);
        run.Kit.Press(Key.Tab);
        // Calls the pauser directly as well, so the refusal has to hold in PauseRun itself and not
        // only in the key handling.
        run.Parts.Pauser.PauseRun();
        Assert.False(run.Parts.PausePanel.ActiveSelf);
        Assert.Equal(0, run.Engine.Time.TimeScale);
    }

    [Fact]
    public void Restart_from_an_ended_run_asks_for_an_ad_and_starts_afresh_at_speed_1()
    {
        var run = new RunKit();
        // Twelve seconds take the ramp above 1, so the speed of 1 checked after the restart proves
        // a reset.
        run.Kit.Run(12);
        run.HitAndStep("Obstacle");
        // The new scene has the same name as the old one; only a different Parts object shows that
        // it was loaded again.
        var before = run.Parts;
        run.Kit.Click(run.Parts.Restart);
        Assert.Contains("Full screen ad not loaded", run.Kit.Lines);
        run.Kit.Frames(1);
        Assert.NotSame(before, run.Parts);
        Assert.Equal((SceneNames.Run, 1f), (run.Engine.Scene.Current!.Name, run.Engine.Time.TimeScale));
        Assert.Equal((0, 0), (Game.State.GameManager.score, GamePlayManager.livessss));
        Assert.False(run.Parts.EndPanel.ActiveSelf);
    }

    [Fact]
    public void With_no_ad_manager_restart_still_starts_the_run()
    {
        var run = new RunKit();
        run.HitAndStep("Enemy");
        var before = run.Parts;
        // Cleared after the run has ended, so it is the Restart click that meets the null.
        AdManager.instance = null;
        run.Kit.Click(run.Parts.Restart);
        run.Kit.Frames(1);
        Assert.NotSame(before, run.Parts);
        Assert.Equal(1f, run.Engine.Time.TimeScale);
        Assert.Empty(run.Kit.Errors);
    }

    [Fact]
    public void Home_from_the_end_of_run_panel_goes_to_the_menu_at_speed_1()
    {
        var run = new RunKit();
        run.HitAndStep("enemyred");
        run.Kit.Click(run.Parts.Home);
        run.Kit.Frames(1);
        // An ended run holds the time scale at 0, so the 1 here shows that going home sets time
        // moving again.
        Assert.Equal((SceneNames.Menu, 1f), (run.Engine.Scene.Current!.Name, run.Engine.Time.TimeScale));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void The_run_shows_only_the_backdrop_chosen(int index)
    {
        var kit = new GameKit();
        // The kit starts no scene, so the choice can be made before the run scene is built. bg1 is
        // cleared first so that it cannot compete; index 2 then sets bg3 and expects only the
        // third backdrop active.
        Game.State.Gamecontroller.bg1 = 0;
        typeof(Game.State.Gamecontroller).GetProperty($"bg{index + 1}")!.SetValue(null, 1);
        kit.Engine.StartScene(SceneNames.Run);
        kit.Frames(1);
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i == index), kit.Engine.Scene.Parts<GamePlayScene.Parts>().Backdrops.Select(b => b.ActiveSelf));
    }
}
