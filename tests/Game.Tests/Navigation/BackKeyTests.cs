/*
 * Drives the back key through the menu, a run, the end of a run and the leaderboard scene,
 * checking that one press closes one layer and that only a press on the bare menu counts towards
 * quitting. Each test builds its own kit and presses keys through the engine's input, then looks
 * at panel state, the current scene, the toasts and QuitRequested. The toast text tells whether a
 * press was taken as the first of the two that quit.
 */
using Flipside.Engine.Core;
using Flipside.Engine.Input;
using Flipside.Game.Scenes;
using Flipside.Game.Social;
using Flipside.Game.State;
using Flipside.Game.Tests.Run;
using Flipside.Game.Tests.Shop;

namespace Flipside.Game.Tests.Navigation;

/// <summary>Esc (and the pad's B) closes the topmost thing open before it starts the quit window.</summary>
public class BackKeyTests
{
    /// <summary>
    /// The pad's button is tried on a single panel and on the stacked pair, the two shapes the
    /// closing has to handle.
    /// </summary>
    public static TheoryData<string, Key> MenuPanels() => new()
    {
        { "shop", Key.Escape }, { "settings", Key.Escape }, { "ranking", Key.Escape }, { "wipe", Key.Escape }, { "friends", Key.Escape },
        { "shop", Key.PadEast }, { "wipe", Key.PadEast },
    };

    [Theory]
    [MemberData(nameof(MenuPanels))]
    public void On_the_menu_the_back_key_closes_the_topmost_panel_and_only_then_starts_the_quit_window(string panel, Key back)
    {
        var m = new MenuKit();
        var p = m.Parts;
        FacebookAndPlayFabManager.Instance.SetIdentityForTest(true, true, "fb1", "P1");
        // The default arm is the wipe: its question is opened from inside the settings, so two
        // layers are open and the question is the top one.
        GameObject top = panel switch
        {
            "shop" => Open(m, p.OpenShop, p.ShopPanel),
            "settings" => Open(m, p.OpenSettings, p.SettingsPanel),
            "ranking" => Open(m, p.OpenRanking, p.RankingPanel),
            "friends" => Open(m, p.OpenFriends, p.FriendsPanelObject, before: () => m.Kit.Frames(1)),
            _ => Open(m, p.DeleteData, p.ConfirmWipe, before: () => m.Kit.Click(p.OpenSettings)),
        };

        m.Kit.Press(back);
        Assert.False(top.ActiveSelf);
        // The wipe's question sat over the settings: they stay until the next press.
        Assert.Equal(panel == "wipe", p.SettingsPanel.ActiveSelf);
        // The wipe needs one press more than the others, as the settings are still open beneath.
        // After it every case stands at the bare menu, with no quit hint shown yet.
        if (panel == "wipe") m.Kit.Press(back);
        Assert.DoesNotContain("Press Esc again to quit", m.Kit.Toasts);

        // Press releases in its second frame, so these two releases are 2/64 s apart, well inside
        // the quit window: the first shows the hint, the second quits.
        m.Kit.Press(back);
        Assert.Equal("Press Esc again to quit", m.Kit.Toasts.Last());
        Assert.False(m.Kit.Engine.QuitRequested);
        m.Kit.Press(back);
        Assert.True(m.Kit.Engine.QuitRequested);
    }

    /// <summary>
    /// Checks that the panel did open, since a panel that never opened would also pass the later
    /// check that it is closed. The before step runs first because the click needs its control on
    /// screen.
    /// </summary>
    private static GameObject Open(MenuKit m, Engine.Ui.Button control, GameObject panel, Action? before = null)
    {
        before?.Invoke();
        m.Kit.Click(control);
        Assert.True(panel.ActiveSelf, panel.Name + " did not open");
        return panel;
    }

    /// <summary>
    /// Six presses take 12/64 s, which on the menu would be more than enough to quit.
    /// </summary>
    [Fact]
    public void In_a_run_the_back_key_pauses_resumes_and_never_quits()
    {
        var run = new RunKit();
        for (int i = 0; i < 3; i++)
        {
            run.Kit.Press(Key.Escape);
            Assert.True(run.Parts.PausePanel.ActiveSelf);
            Assert.Equal(0, run.Engine.Time.TimeScale);
            run.Kit.Press(Key.PadEast);
            Assert.False(run.Parts.PausePanel.ActiveSelf);
            Assert.Equal(1, run.Engine.Time.TimeScale);
        }
        Assert.False(run.Engine.QuitRequested);
        Assert.DoesNotContain("Press Esc again to quit", run.Kit.Toasts);
    }

    /// <summary>
    /// The missing toast also shows that the press that left the run was not taken a second time by
    /// the menu it led to.
    /// </summary>
    [Fact]
    public void After_a_hit_back_closes_the_runs_leaderboard_then_goes_home()
    {
        var run = new RunKit(loggedIn: true);
        run.HitAndStep("Enemy");
        run.Kit.Click(run.Parts.ShowLeaderboard);
        Assert.True(run.Parts.LeaderboardPanel.ActiveSelf);
        run.Kit.Press(Key.Escape);
        Assert.False(run.Parts.LeaderboardPanel.ActiveSelf);
        Assert.True(run.Parts.EndPanel.ActiveSelf);
        run.Kit.Press(Key.Escape);
        Assert.Equal(SceneNames.Menu, run.Engine.Scene.Current!.Name);
        Assert.False(run.Engine.QuitRequested);
        Assert.DoesNotContain("Press Esc again to quit", run.Kit.Toasts);
    }

    /// <summary>
    /// The second Esc follows the first at once, yet it is the menu's first: it must show the hint
    /// once and not quit.
    /// </summary>
    [Fact]
    public void The_leaderboard_screens_back_key_goes_to_the_menu_without_counting_towards_quitting()
    {
        var m = new MenuKit();
        m.Kit.Engine.LoadScene(SceneNames.Leaderboard);
        m.Kit.Frames(2);
        m.Kit.Press(Key.Escape);
        Assert.Equal(SceneNames.Menu, m.Kit.Engine.Scene.Current!.Name);
        m.Kit.Press(Key.Escape);
        Assert.False(m.Kit.Engine.QuitRequested);
        Assert.Single(m.Kit.Toasts, t => t == "Press Esc again to quit");
    }

    /// <summary>
    /// The control skips the two-press window, so no hint appears.
    /// </summary>
    [Fact]
    public void The_menus_quit_control_quits_at_once()
    {
        var m = new MenuKit();
        m.Kit.Click(m.Parts.Quit);
        Assert.True(m.Kit.Engine.QuitRequested);
        Assert.Empty(m.Kit.Toasts);
    }
}
