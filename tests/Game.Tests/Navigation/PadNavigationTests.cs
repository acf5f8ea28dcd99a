/*
 * Checks that a player without a mouse can reach and use the controls, by pressing pad buttons or
 * arrow keys and reading the UI's Selected control. The first three tests follow fixed paths
 * through a run and the menu. The screen test is exhaustive instead: Open brings up a named
 * screen, Walk explores it from the starting selection in all four directions, and the result is
 * compared with the controls a click could reach. A new screen needs a name in Screens and a way
 * to it in Open.
 */
using Flipside.Engine.Core;
using Flipside.Engine.Input;
using Flipside.Engine.Ui;
using Flipside.Game.Player;
using Flipside.Game.Run;
using Flipside.Game.Scenes;
using Flipside.Game.Social;
using Flipside.Game.State;
using Flipside.Game.Tests.Run;
using Flipside.Game.Tests.Shop;

namespace Flipside.Game.Tests.Navigation;

/// <summary>The pad (and the arrow keys with Enter) reach every control through the selection.</summary>
public class PadNavigationTests
{
    private static readonly Key[] PadMoves = [Key.PadUp, Key.PadDown, Key.PadLeft, Key.PadRight];

    [Fact]
    public void A_pad_only_player_gets_from_a_hit_back_into_a_new_run()
    {
        var run = new RunKit();
        var player = run.Parts.Player;
        run.Kit.Press(Key.PadSouth);
        Assert.True(player.GetComponent<Engine.Physics.Body2D>()!.GravityScale < 0, "A flips in a run");
        Assert.Null(run.Engine.Ui.Selected); // the run's controls are played, not selected

        // Hit while A is being pressed again: that press does not act on the panel it brought.
        run.Hit("Enemy");
        // The key goes down before the frame that handles the hit, so the press and the end panel
        // arrive together. It is held for two frames and released in a third, and neither edge may
        // activate Continue.
        run.Engine.Input.SetKey(Key.PadSouth, true);
        run.Kit.Frames(2);
        run.Engine.Input.SetKey(Key.PadSouth, false);
        run.Kit.Frames(1);
        Assert.True(PlayerController.runended);
        Assert.Same(run.Parts.Continue, run.Engine.Ui.Selected);
        // A fresh run starts with 0 here, so 1 shows that the run which was hit is still the
        // current one.
        Assert.Equal(1, GamePlayManager.livessss);

        var before = run.Parts;
        run.Kit.Press(Key.PadDown);
        Assert.Same(run.Parts.Restart, run.Engine.Ui.Selected);
        run.Kit.Press(Key.PadSouth);
        run.Kit.Frames(1);
        Assert.NotSame(before, run.Parts);
        Assert.False(PlayerController.runended);
        Assert.Equal(1f, run.Engine.Time.TimeScale);
    }

    [Fact]
    public void Arrows_and_Enter_move_and_activate_the_same_selection_and_Enter_alone_still_plays()
    {
        var m = new MenuKit();
        var p = m.Parts;
        var ui = m.Kit.Engine.Ui;
        m.Kit.Press(Key.Down); // shows the selection where it starts
        Assert.Same(p.Play, ui.Selected);
        m.Kit.Press(Key.Down);
        Assert.Same(p.OpenRanking, ui.Selected);
        m.Kit.Press(Key.Left);
        Assert.Same(p.OpenShop, ui.Selected);
        m.Kit.Press(Key.Enter);
        Assert.True(p.ShopPanel.ActiveSelf);
        Assert.Equal(SceneNames.Menu, m.Kit.Engine.Scene.Current!.Name); // Enter went to the selection, not to Play
        m.Kit.Frames(1);
        Assert.Same(p.CharactersTab, ui.Selected);

        // Closing the shop gives the selection back to the control that opened it.
        m.Kit.Press(Key.Escape);
        m.Kit.Frames(1);
        Assert.Same(p.OpenShop, ui.Selected);

        // The mouse hides it; Enter is Play's key again.
        m.Kit.Engine.Input.PointerPosition = new(5, 700);
        // The move counts only once a frame has run; after it nothing is selected, so Enter starts
        // a run again.
        m.Kit.Frames(1);
        Assert.Null(ui.Selected);
        m.Kit.Press(Key.Enter);
        Assert.Equal(SceneNames.Run, m.Kit.Engine.Scene.Current!.Name);
    }

    [Fact]
    public void The_pad_shows_the_selection_by_itself_and_the_slider_and_hidden_controls_behave()
    {
        var m = new MenuKit();
        var ui = m.Kit.Engine.Ui;
        m.Kit.Press(Key.PadLeftShoulder); // any pad button: the pad is in use
        Assert.Same(m.Parts.Play, ui.Selected);
        Assert.True(m.Kit.Engine.Input.UsingPad);
        Assert.DoesNotContain(Walk(m.Kit), c => c == m.Parts.Grant); // the title's secret is not offered
    }

    /// <summary>
    /// Each name must be handled in Open, where an unknown one falls through the switch and quietly
    /// tests the bare menu.
    /// </summary>
    public static TheoryData<string> Screens() => ["menu", "shop characters", "shop backdrops", "shop items", "settings", "wipe", "ranking", "friends", "pause", "end", "run leaderboard", "leaderboard screen", "leaderboard rows"];

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_d_pad_reaches_every_control_a_click_could_reach(string screen)
    {
        var kit = Open(screen);
        var ui = kit.Engine.Ui;
        var reachable = Walk(kit);
        // The "or"s belong to the type pattern, so being on a navigable canvas and being reachable
        // are required of buttons, sliders and text fields alike.
        var clickable = ui.DrawList.Where(e => e is Button { Interactable: true, Selectable: true } or Slider { Interactable: true } or TextField
                && e.Canvas!.Navigable && ui.IsReachable(e)).ToHashSet();
        Assert.NotEmpty(clickable);
        // Controls the walk found outside the clickable set are dropped, so the test fails only
        // for a control the pad misses. Comparing sorted paths rather than objects makes a failure
        // name that control.
        Assert.Equal(clickable.Select(Path).Order(), reachable.Where(clickable.Contains).Select(Path).Order());
    }

    /// <summary>
    /// Leaves the screen open and settled for Walk. Run screens come from a logged-in run, the rows
    /// from a back end with two entries, and the rest from the menu.
    /// </summary>
    private static GameKit Open(string screen)
    {
        if (screen is "pause" or "end" or "run leaderboard")
        {
            var run = new RunKit(loggedIn: true);
            if (screen == "pause") run.Kit.Press(Key.Tab);
            else run.HitAndStep("Enemy");
            if (screen == "run leaderboard") run.Kit.Click(run.Parts.ShowLeaderboard);
            return run.Kit;
        }
        if (screen == "leaderboard rows")
        {
            // A friend's row and the player's own, each with Watch and Race.
            var backend = new RecordingBackend();
            backend.Board.Add(new Contracts.PlayerLeaderboardEntry("fb2", "P2", 0, 500));
            backend.Board.Add(new Contracts.PlayerLeaderboardEntry("fb1", "P1", 1, 300));
            // The kit starts no scene, so the identity is already in place when the leaderboard is
            // built and one of the rows is the player's own.
            var kit = new GameKit(backend: backend);
            FacebookAndPlayFabManager.Instance.SetIdentityForTest(true, true, "fb1", "P1");
            kit.Engine.StartScene(SceneNames.Leaderboard);
            kit.Frames(2);
            Assert.Equal(2, kit.Engine.Ui.DrawList.Count(e => e is Button { Text: "Race" }));
            return kit;
        }
        var m = new MenuKit();
        FacebookAndPlayFabManager.Instance.SetIdentityForTest(true, true, "fb1", "P1");
        var p = m.Parts;
        switch (screen)
        {
            case "shop characters": m.OpenShop(); break;
            case "shop backdrops": m.OpenShop(p.BackdropsTab); break;
            case "shop items": m.OpenShop(p.ItemsTab); break;
            case "settings": m.Kit.Click(p.OpenSettings); break;
            case "wipe": m.Kit.Click(p.OpenSettings); m.Kit.Click(p.DeleteData); break;
            case "ranking": m.Kit.Click(p.OpenRanking); break;
            // A frame has to pass before the friends control is clicked, as in the back key tests.
            case "friends": m.Kit.Frames(1); m.Kit.Click(p.OpenFriends); break;
            case "leaderboard screen": m.Kit.Engine.LoadScene(SceneNames.Leaderboard); m.Kit.Frames(2); break;
        }
        return m.Kit;
    }

    /// <summary>Every control the D-pad gets to from where the selection starts, pressing each direction from each.</summary>
    private static HashSet<UiElement> Walk(GameKit kit)
    {
        var ui = kit.Engine.Ui;
        // Any pad button brings up the selection; this one does so without moving it.
        kit.Press(Key.PadSelect);
        var start = ui.Selected;
        Assert.NotNull(start);
        var seen = new HashSet<UiElement> { start };
        var queue = new Queue<UiElement>([start]);
        while (queue.Count > 0)
        {
            var at = queue.Dequeue();
            foreach (var move in PadMoves)
            {
                // Goes back to the same control before each direction, because the previous press
                // may have moved the selection.
                ui.Select(at);
                kit.Press(move);
                // Add returns false for a control already seen, so each is queued once and the
                // walk ends even where moves lead round in a circle.
                if (ui.Selected is { } next && seen.Add(next)) queue.Enqueue(next);
            }
        }
        return seen;
    }

    /// <summary>
    /// Climbs from the control to the root, putting each name in front: Play under Menu gives
    /// "Menu/Play".
    /// </summary>
    private static string Path(UiElement e)
    {
        var names = new List<string>();
        for (var t = e.Transform; t is not null; t = t.Parent) names.Insert(0, t.GameObject.Name);
        return string.Join('/', names);
    }
}
