using Flipside.Engine.Ui;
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
        kit.Engine.Ui.Layout();
        var band = Band(kit.Engine.Toasts.BottomEdge);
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
        AssertClear(m.Kit, "menu after the shop");

        var run = new RunKit();
        AssertClear(run.Kit, "run");
        run.HitAndStep("Enemy");
        Assert.True(run.Parts.EndPanel.ActiveSelf);
        AssertClear(run.Kit, "end panel");
    }
}
