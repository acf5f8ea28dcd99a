/*
 * Sells the shop's looks and consumables through one parameterless method per item, each ending in
 * GameManager.Buy with a price, a saved key and the value to store. Looks pass two guards,
 * ownership and then balance, and raise their shared Gamecontroller flag before buying.
 * Consumables check only the balance, so they can be bought repeatedly.
 */
using Flipside.Engine.Ui;
using Flipside.Game.State;

namespace Flipside.Game.Shop;

public sealed partial class ShopKeeper
{
    public void buypink()
    {
        // Ownership is tested first, so tapping an owned item returns silently instead of showing
        // the balance toast.
        if (Owned(Gamecontroller.buypink) || !CanPay(unlockpink)) return;
        // Raised before the call because the new value is what gets stored: 0 becomes 1, and a
        // second tap then stops at the guard.
        Gamecontroller.buypink += 1;
        GameManager.Buy(unlockpink, SaveKeys.BuyPink, Gamecontroller.buypink);
    }

    public void buygirl()
    {
        if (Owned(Gamecontroller.buygirl) || !CanPay(unlockgirl)) return;
        Gamecontroller.buygirl += 1;
        GameManager.Buy(unlockgirl, SaveKeys.BuyGirl, Gamecontroller.buygirl);
    }

    public void buydarkkgirl()
    {
        if (Owned(Gamecontroller.buydarkgirl) || !CanPay(unlockgirldark)) return;
        Gamecontroller.buydarkgirl = 1;
        GameManager.Buy(unlockgirldark, SaveKeys.BuyDarkGirl, Gamecontroller.buydarkgirl);
        Engine.Log.Debug("darkninjagirl has been bought");
    }

    public void buypinkgirl()
    {
        if (Owned(Gamecontroller.buypinkgirl) || !CanPay(unlockgirlpink)) return;
        Gamecontroller.buypinkgirl += 1;
        GameManager.Buy(unlockgirlpink, SaveKeys.BuyPinkGirl, Gamecontroller.buypinkgirl);
    }

    public void buybg2()
    {
        if (Owned(Gamecontroller.buybg2) || !CanPay(unlockbg2)) return;
        Gamecontroller.buybg2 += 1;
        GameManager.Buy(unlockbg2, SaveKeys.BuyBg2, Gamecontroller.buybg2);
    }

    public void buybg3()
    {
        if (Owned(Gamecontroller.buybg3) || !CanPay(unlockbg3)) return;
        Gamecontroller.buybg3 += 1;
        GameManager.Buy(unlockbg3, SaveKeys.BuyBg3, Gamecontroller.buybg3);
    }

    public void buybg4()
    {
        if (Owned(Gamecontroller.buybg4) || !CanPay(unlockbg4)) return;
        Gamecontroller.buybg4 += 1;
        GameManager.Buy(unlockbg4, SaveKeys.BuyBg4, Gamecontroller.buybg4);
    }

    public void buybg5()
    {
        // A flag of 2 also counts as owned here, since the guard accepts anything from 1 up.
        if (Owned(Gamecontroller.buybg5) || !CanPay(unlockbg5)) return;
        Gamecontroller.buybg5 += 1;
        GameManager.Buy(unlockbg5, SaveKeys.BuyBg5, Gamecontroller.buybg5);
    }

    public void livesss()
    {
        if (!CanPay(unlocklives)) return;
        // The stored value is the new total, not the amount added: with 2 lives held, 3 is passed.
        GameManager.Buy(unlocklives, SaveKeys.Life, GameManager.life + 1);
    }

    public void potionn()
    {
        if (!CanPay(buypotion)) return;
        GameManager.Buy(buypotion, SaveKeys.Potion, GameManager.potion + 1);
    }

    public void sheilds()
    {
        if (!CanPay(buysheild)) return;
        GameManager.Buy(buysheild, SaveKeys.Shield, GameManager.sheilddd + 1);
    }

    // A character or backdrop is sold once: a second tap before its button turns must not
    // take the price again.
    private static bool Owned(int flag) => flag >= 1;

    /// <summary>Whether the balance covers the price; says so when it does not.</summary>
    private bool CanPay(int price)
    {
        // A balance equal to the price is enough, so 100 diamonds buy an item priced at 100.
        if (GameManager.Apple >= price) return true;
        Engine.Toasts.Show("Oops You Don't have enough Daimond", ToastPosition.Bottom, 2);
        return false;
    }
}
