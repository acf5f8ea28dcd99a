/*
 * Drives the shop of a logged-in player against a recording back end. LoggedIn saves 5000 under
 * the Apple key, gives the server a preset answer and sets the identity; each test then clicks
 * through the menu's shop and compares the requests the server recorded with what the store holds.
 * The preset answer carries different figures from the save, so the store shows which side won.
 */
using Flipside.Contracts;
using Flipside.Game.Platform;
using Flipside.Game.Scenes;
using Flipside.Game.Social;
using Flipside.Game.State;

namespace Flipside.Game.Tests.Shop;

/// <summary>Logged in, the shop buys and selects through the server, and the save takes the server's answer.</summary>
public class ServerPurchaseTests
{
    private static (GameKit Kit, RecordingBackend Server) LoggedIn(UserProgress answer)
    {
        var server = new RecordingBackend { Progress = answer };
        var kit = new GameKit(SceneNames.Menu, backend: server, seedStore: s => s.SetInt(SaveKeys.Apple, 5000));
        FacebookAndPlayFabManager.Instance.SetIdentityForTest(true, true, "me", "P1");
        kit.Frames(1);
        return (kit, server);
    }

    /// <summary>
    /// 4321 differs from the 5000 in the save, so a store that reads 4321 can only have taken it
    /// from this answer.
    /// </summary>
    private static readonly UserProgress Bought = new(4321, 0, 0, 0, ["character1", "character2", "backdrop1"], "character1", "backdrop1", 0, 3);

    [Fact]
    public void A_purchase_is_the_server_s_and_the_save_mirrors_its_answer()
    {
        var (kit, server) = LoggedIn(Bought);
        var parts = kit.Engine.Scene.Parts<MenuScene.Parts>();
        kit.Click(parts.OpenShop);
        kit.Click(parts.CharacterBuy[1]!);
        kit.Click(parts.ConfirmBuy);
        // Assert.Single fails on none and on two, so one confirm has to send one purchase request.
        Assert.Equal(ShopItemIds.Characters[1], Assert.Single(server.Requests.OfType<PurchaseItemRequest>()).ItemId);
        // The server's figures, not this computer's sum; owned once, and selected here and on the server.
        Assert.Equal((4321, 1, 1, 0), (kit.Store.GetInt(SaveKeys.Apple, 0), kit.Store.GetInt(SaveKeys.BuyPink, 0), kit.Store.GetInt(SaveKeys.Player2, 0), kit.Store.GetInt(SaveKeys.Player1, 1)));
        Assert.Equal(1, Gamecontroller.buypink);
        Assert.Equal(ShopItemIds.Characters[1], server.Requests.OfType<SelectItemRequest>().Last().ItemId);

        // Selecting another goes to the server too.
        kit.Frames(1);
        kit.Click(parts.CharacterSelect[0]!);
        Assert.Equal(ShopItemIds.Characters[0], server.Requests.OfType<SelectItemRequest>().Last().ItemId);
    }

    [Fact]
    public void A_purchase_the_server_refuses_says_so_with_the_shop_s_toast_and_changes_nothing()
    {
        var (kit, server) = LoggedIn(Bought);
        // Set after LoggedIn has run its frame, so the refusal meets the purchase and not the
        // start of the menu.
        server.FailWith = new GameBackendError(409, "NotEnoughDiamonds", "not enough diamonds");
        var parts = kit.Engine.Scene.Parts<MenuScene.Parts>();
        kit.Click(parts.OpenShop);
        kit.Click(parts.ItemsTab);
        kit.Click(parts.BuyLife);
        // The confirm click is made only if the panel is up; the toast below is required either
        // way.
        if (parts.ConfirmPurchase.ActiveSelf) kit.Click(parts.ConfirmBuy);
        Assert.Contains(AccountProgress.NotEnoughDiamonds, kit.Toasts);
        Assert.Equal((5000, 0), (kit.Store.GetInt(SaveKeys.Apple, 0), kit.Store.GetInt(SaveKeys.Life, 0)));
    }
}
