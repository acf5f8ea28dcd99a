using Flipside.Game.Social;
using Flipside.Game.State;

namespace Flipside.Game.Tests.Shop;

/// <summary>The shop while the account is known but its server cannot be reached: what is bought waits for the server.</summary>
public class OfflineShopTests
{
    [Fact]
    public void A_look_bought_offline_is_kept_for_the_server_bought_then_selected()
    {
        var m = new MenuKit(s => s.SetInt(SaveKeys.Apple, 350));
        // Started with the server away: the account is known, its login waits.
        FacebookAndPlayFabManager.Instance.SetIdentityForTest(true, false, "fb-me", null);
        var p = m.Parts;
        m.OpenShop(p.BackdropsTab);
        m.Kit.Click(p.BackdropBuy[1]!);
        m.Kit.Frames(1);
        Assert.Equal((250, 1), (m.Balance, m.Store.GetInt(SaveKeys.Bg2, 0)));
        Assert.Equal([(OutboxKind.Purchase, "backdrop2"), (OutboxKind.Select, "backdrop2")],
            GameSession.Of(m.Kit.Engine).Progress.Outbox.Waiting.Select(w => (w.Kind, w.Item)));
    }
}
