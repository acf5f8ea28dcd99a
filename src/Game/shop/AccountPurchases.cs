using Flipside.Game.State;

namespace Flipside.Game.Shop;

/// <summary>
/// The shop's purchases while the account's progress counts: logged in, the server makes them
/// at its price and the save takes its answer; logged out, or with the server out of reach,
/// they are made in the save as <see cref="LocalPurchases"/> makes them.
/// </summary>
public sealed class AccountPurchases : IPurchaseService
{
    public static readonly AccountPurchases Instance = new();

    public void Purchase(ShopItem item, IReadOnlyList<(string Key, int Value)> records, Action<bool> done)
    {
        var id = item.OwnedKey is { } key ? ProgressMirror.ItemOf(key) : null;
        if (id is null || !GameHost.HasEngine || !GameHost.Progress.Counts)
        {
            LocalPurchases.Instance.Purchase(item, records, done);
            return;
        }
        var progress = GameHost.Progress;
        bool madeHere = false;
        progress.Purchase(id, () =>
        {
            madeHere = true;
            GameManager.Buy(item.Price, records);
        }, bought =>
        {
            string? chosen = null;
            if (bought && item.Group != ShopGroup.Consumable)
            {
                // A look bought is selected too: here at once (a purchase made here wrote it
                // already), and (once the shop has set its flags) on the server through the outbox.
                var selection = records.Where(r => ProgressMirror.LookOf(r.Key) is not null).ToArray();
                if (!madeHere) GameHost.Engine.Store.SetInts(selection);
                chosen = selection.Where(r => r.Value == 1).Select(r => ProgressMirror.LookOf(r.Key)).FirstOrDefault();
            }
            done(bought);
            if (chosen is not null) progress.Selected(chosen);
        }, shopSetsFlags: true);
    }
}
