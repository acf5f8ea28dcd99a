/*
 * Exercises two menu controls that change saved data outright: the title that pays out after seven
 * quick taps, and the wipe behind a confirmation. The tap tests click Parts.Grant and let game
 * time run, since waits started by the taps set the count back to zero. The wipe test buys and
 * selects a backdrop first, then compares the store, the static Gamecontroller values and the
 * rebuilt menu with a fresh start.
 */
using Flipside.Game.Scenes;
using Flipside.Game.State;
using Flipside.Game.World;

namespace Flipside.Game.Tests.Shop;

public class HiddenControlTests
{
    private static void Taps(MenuKit m, int n)
    {
        for (int i = 0; i < n; i++) m.Kit.Click(m.Parts.Grant);
    }

    /// <summary>
    /// One line is logged as each wait ends, so the result shows how many waits ran and what count
    /// each one found.
    /// </summary>
    private static string[] HackLines(MenuKit m) => m.Kit.Lines.Where(l => l.StartsWith("value for hack: ")).ToArray();

    [Fact]
    public void Seven_quick_taps_on_the_title_grant_25000_once_and_every_wait_resets_the_count()
    {
        var m = new MenuKit(s => s.SetInt("Player's Apple", 7));
        Taps(m, 7);
        Assert.Equal((25007, 25000), (m.Balance, RunDiamondLabel.gameplaycoin));
        Assert.Equal("25,007", Game.Run.BalanceLabel.Instance!.cointext!.Text);
        m.Kit.Run(2.5);
        // Taps two to seven start six waits. The first to end finds 7 and resets it, and the other
        // five find 0.
        Assert.Equal(["value for hack: 7", "value for hack: 0", "value for hack: 0", "value for hack: 0", "value for hack: 0", "value for hack: 0"], HackLines(m));
        Assert.Equal(0, m.Parts.Hidden.count);
    }

    /// <summary>
    /// The count is not cleared by a payout, only by a wait, so fourteen taps in one burst pay at
    /// the seventh and again at the fourteenth: 2 x 25000. With 3 and 4 the first burst is reset,
    /// leaving 4.
    /// </summary>
    [Theory]
    [InlineData(new[] { 6, 1 }, 0)]   // reset between: the last tap only makes it 1
    [InlineData(new[] { 1, 6 }, 25000)] // a lone first tap starts no wait, so it counts later
    [InlineData(new[] { 14 }, 50000)]
    [InlineData(new[] { 3, 4 }, 0)]
    public void The_grant_needs_the_second_to_seventh_taps_within_two_seconds(int[] bursts, int granted)
    {
        var m = new MenuKit();
        foreach (int n in bursts)
        {
            Taps(m, n);
            // Half a second longer than the wait, so all waits of this burst have ended before the
            // next one begins.
            m.Kit.Run(2.5);
        }
        Assert.Equal(granted, m.Balance);
    }

    [Fact]
    public void A_frozen_clock_holds_the_count()
    {
        var m = new MenuKit();
        Taps(m, 3);
        m.Kit.Engine.Time.TimeScale = 0;
        // The waits follow scaled time: 300 frames at scale 0 bring them no nearer to their end.
        m.Kit.Frames(300);
        Assert.Equal(3, m.Parts.Hidden.count);
        m.Kit.Engine.Time.TimeScale = 1;
        m.Kit.Run(2.1);
        Assert.Equal(0, m.Parts.Hidden.count);
    }

    [Fact]
    public void The_wipe_asks_first_then_leaves_no_stale_state_and_a_rebuilt_shop()
    {
        var m = new MenuKit(s => { s.SetInt("Player's Apple", 350); s.SetInt("Player's HighScore", 900); s.SetInt("sound", 1); s.SetInt("controlstate", 3); });
        var p = m.Parts;
        m.OpenShop(p.BackdropsTab);
        m.Kit.Click(p.BackdropBuy[1]!);
        m.Kit.Frames(1);
        m.Kit.Click(p.BackdropSelect[1]!);
        m.Kit.Click(p.CloseShop);
        // 350 less the backdrop's price of 100 leaves 250, the balance that cancelling must
        // preserve.
        Assert.Equal((1, 1, 250), (Gamecontroller.buybg2, Gamecontroller.bg2, m.Balance));

        m.Kit.Click(p.OpenSettings);
        m.Kit.Click(p.DeleteData);
        Assert.True(p.ConfirmWipe.ActiveSelf);
        m.Kit.Click(p.CancelDelete);
        Assert.Equal(250, m.Balance);
        m.Kit.Click(p.DeleteData);
        m.Kit.Click(p.ConfirmDelete);

        foreach (var key in new[] { "Player's Apple", "Player's HighScore", "buybg2", "bg2", "sound", "controlstate" })
            Assert.False(m.Store.HasKey(key), key);
        // The static values have to be reset along with the store; bg1 goes back to 1 because the
        // first backdrop is the default choice.
        Assert.Equal((0, 1, 0, 0, 0), (Gamecontroller.buybg2, Gamecontroller.bg1, Gamecontroller.bg2, Gamecontroller.playcoinsound, Gamecontroller.controlerofwsettings));
        Assert.Equal("0", Game.Run.BalanceLabel.Instance!.cointext!.Text);
        Assert.Equal("All saved data deleted", m.Kit.Toasts.Last());

        // The menu is built again from the emptied store: nothing bought stays selectable.
        m.Kit.Frames(2);
        // The parts held in p belong to the menu that was replaced, so they are fetched again from
        // the scene.
        var again = m.Kit.Engine.Scene.Parts<MenuScene.Parts>();
        Assert.NotSame(p, again);
        Assert.Equal((true, false), (again.BackdropBuy[1]!.GameObject.ActiveSelf, again.BackdropSelect[1]!.GameObject.ActiveSelf));
        Assert.Equal((true, false), (again.Shop.Catalogue.Backdrops[0].Marker!.ActiveSelf, again.Shop.Catalogue.Backdrops[1].Marker!.ActiveSelf));
        Assert.True(again.Backdrops[0].ActiveSelf);
        Assert.Equal(1, m.Store.GetInt("player1", 1));
    }
}
