using Flipside.Game.State;

namespace Flipside.Game.Shop;

/// <summary>
/// Where the shop's purchases are made. The shop has checked the balance and asked the player
/// already; the service takes the price and stores the records, then says whether it did.
/// <paramref name="done"/> may come later (a server's answer), on the game's thread.
/// </summary>
public interface IPurchaseService
{
    void Purchase(ShopItem item, IReadOnlyList<(string Key, int Value)> records, Action<bool> done);
}

/// <summary>Purchases on this computer's saved data: the price and the records in one write.</summary>
public sealed class LocalPurchases : IPurchaseService
{
    public static readonly LocalPurchases Instance = new();

    public void Purchase(ShopItem item, IReadOnlyList<(string Key, int Value)> records, Action<bool> done)
    {
        GameManager.Buy(item.Price, records);
        done(true);
    }
}
