/*
 * Opens each screen, card and dialog in turn and checks that the toast band set for it overlaps no
 * reachable button. AssertClear does the check: it steps a frame, lays out the UI, reads the
 * current Toasts.Bottom and intersects the widest toast with the drawn buttons. Screens are closed
 * again before the next one opens, so each is judged alone.
 */
using Flipside.Engine.Ui;
using Flipside.Game.Platform;
using Flipside.Game.Scenes;
using Flipside.Game.Tests.Run;
using Flipside.Game.Tests.Shop;

namespace Flipside.Game.Tests.Navigation;

/// <summary>Each screen's toasts have their own band: the widest toast there covers no control a player can reach.</summary>
public class ToastBandTests
{
    /// <summary>The widest toast the window draws (26 px text, 14 px above and below) at the band's bottom.</summary>
    private static UiRect Band(float bottom) => new(40, bottom - 54, UiSystem.CanvasWidth - 80, 54);

    private static void AssertClear(GameKit kit, string screen)
    {
        kit.Frames(1);
        // Brings the button rectangles up to date before they are compared with the band.
        kit.Engine.Ui.Layout();
        var band = Band(kit.Engine.Toasts.Bottom);
        // Buttons that are hidden or blocked by something above them do not count. An overlap
        // needs both width and height, so a button that only touches the band's edge passes.
        var covered = kit.Engine.Ui.DrawList.OfType<Button>()
            .Where(b => kit.Engine.Ui.IsReachable(b) && b.ScreenRect.Intersect(band) is { Width: > 0, Height: > 0 })
            .Select(b => $"{b.GameObject.Name} at {b.ScreenRect}").ToList();
        Assert.True(covered.Count == 0, $"{screen}: the toast band {band} covers {string.Join(", ", covered)}");
    }

    [Fact]
    public void The_menu_the_shop_the_run_and_its_end_panel_keep_toasts_off_their_controls()
    {
        var m = new MenuKit();
        AssertClear(m.Kit, "menu");
        foreach (var tab in new[] { m.Parts.CharactersTab, m.Parts.BackdropsTab, m.Parts.ItemsTab })
        {
            m.OpenShop(tab);
            AssertClear(m.Kit, "shop, " + tab.Text);
            m.Kit.Click(m.Parts.CloseShop);
        }
        // Checked again because the band must return to the menu's place once the shop has moved
        // it.
        AssertClear(m.Kit, "menu after the shop");

        var run = new RunKit();
        AssertClear(run.Kit, "run");
        run.HitAndStep("Enemy");
        Assert.True(run.Parts.EndPanel.ActiveSelf);
        AssertClear(run.Kit, "end panel");
    }

    [Fact]
    public void Every_card_of_the_menu_and_every_dialog_keeps_toasts_off_its_controls()
    {
        var m = new MenuKit();
        var cards = m.Kit.Engine.Scene.Objects.Single(o => o.Name == "MenuPanels");
        var shown = new List<string>();
        // Each card on its own, as a player opens them: the ones yet to come are checked too.
        foreach (var card in cards.Transform.Children.Select(t => t.GameObject).Where(o => o.GetComponent<Panel>() is { Covers: true }).ToList())
        {
            card.SetActive(true);
            AssertClear(m.Kit, card.Name);
            card.SetActive(false);
            shown.Add(card.Name);
        }
        // Guards the loop above: if its filter matched nothing, it would pass without checking a
        // card. Further cards are allowed, but these must be among those shown.
        Assert.Superset(new HashSet<string> { "ShopPanel", "RankingPanel", "SettingsPanel", "ConfirmWipe", "FriendsPanel", "FriendPanel", "NotificationsPanel" },
            shown.ToHashSet());
        AssertClear(m.Kit, "menu after its cards");

        var e = m.Kit.Engine;
        // The score is the largest int, ten digits long. TryOpen may return null, so each dialog
        // is closed before the next is opened.
        var share = ShareDialog.TryOpen(e, new Uri("http://127.0.0.1/players/x"), "Flipside", "A long run", 2_147_483_647, null, () => { }, () => { })!;
        AssertClear(m.Kit, "share dialog");
        share.Close();
        var login = LoginDialog.TryOpen(e, (_, _) => { }, (_, _) => { }, () => { })!;
        AssertClear(m.Kit, "login dialog");
        login.Close();
        var import = ImportDialog.TryOpen(e, "9 diamonds", _ => { })!;
        AssertClear(m.Kit, "import dialog");
        import.Leave.Click();
    }
}
