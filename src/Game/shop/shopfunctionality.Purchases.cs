/*
 * Sells characters, backdrops and consumables against the balance in GameManager.Apple. Every buy
 * method goes through Pay, which both tests the balance and takes the price, so once it returns
 * true the diamonds are gone and the goods must follow. Characters and backdrops are first checked
 * with Owned, then have their Gamecontroller flag raised and saved to the store; lives, potions
 * and shields skip that check and add one to a GameManager counter.
 */
using Flipside.Engine.Ui;
using Flipside.Game.State;

namespace Flipside.Game.Shop;

public sealed partial class shopfunctionality
{
    public void buypink()
    {
        // Owned must stay on the left: for an owned item the || stops there, so Pay never runs and
        // nothing is charged.
        if (Owned(Gamecontroller.buypink) || !Pay(unlockpink)) return;
        Gamecontroller.buypink += 1;
        Engine.Store.SetInt(SaveKeys.BuyPink, Gamecontroller.buypink);
    }

    public void buygirl()
    {
        if (Owned(Gamecontroller.buygirl) || !Pay(unlockgirl)) return;
        Gamecontroller.buygirl += 1;
        Engine.Store.SetInt(SaveKeys.BuyGirl, Gamecontroller.buygirl);
    }

    public void buydarkkgirl()
    {
        if (Owned(Gamecontroller.buydarkgirl) || !Pay(unlockgirldark)) return;
        // Set rather than added to, with the same result from 0, since Owned lets only a flag
        // below 1 through.
        Gamecontroller.buydarkgirl = 1;
        Engine.Store.SetInt(SaveKeys.BuyDarkGirl, Gamecontroller.buydarkgirl);
        Engine.Log.Debug("darkninjagirl has been bought");
    }

    public void buypinkgirl()
    {
        if (Owned(Gamecontroller.buypinkgirl) || !Pay(unlockgirlpink)) return;
        Gamecontroller.buypinkgirl += 1;
        Engine.Store.SetInt(SaveKeys.BuyPinkGirl, Gamecontroller.buypinkgirl);
    }

    public void buybg2()
    {
        if (Owned(Gamecontroller.buybg2) || !Pay(unlockbg2)) return;
        Gamecontroller.buybg2 += 1;
        Engine.Store.SetInt(SaveKeys.BuyBg2, Gamecontroller.buybg2);
    }

    public void buybg3()
    {
        if (Owned(Gamecontroller.buybg3) || !Pay(unlockbg3)) return;
        Gamecontroller.buybg3 += 1;
        Engine.Store.SetInt(SaveKeys.BuyBg3, Gamecontroller.buybg3);
    }

    public void buybg4()
    {
        if (Owned(Gamecontroller.buybg4) || !Pay(unlockbg4)) return;
        Gamecontroller.buybg4 += 1;
        Engine.Store.SetInt(SaveKeys.BuyBg4, Gamecontroller.buybg4);
    }

    public void buybg5()
    {
        if (Owned(Gamecontroller.buybg5) || !Pay(unlockbg5)) return;
        Gamecontroller.buybg5 += 1;
        Engine.Store.SetInt(SaveKeys.BuyBg5, Gamecontroller.buybg5);
    }

    public void livesss()
    {
        // No ownership test: a consumable can be bought again and again, each call paying once.
        if (!Pay(unlocklives)) return;
        GameManager.life = GameManager.life + 1;
    }

    public void potionn()
    {
        if (!Pay(buypotion)) return;
        GameManager.potion = GameManager.potion + 1;
    }

    public void sheilds()
    {
        if (!Pay(buysheild)) return;
        GameManager.sheilddd = GameManager.sheilddd + 1;
    }

    // A character or backdrop is sold once: a second tap before its button turns must not
    // take the price again.
    private static bool Owned(int flag) => flag >= 1;

    /// <summary>Takes the price from the balance, or says there is not enough and takes nothing.</summary>
    private bool Pay(int price)
    {
        int balance = GameManager.Apple;
        // A balance equal to the price is enough: 100 against 100 passes and leaves 0, while 99 is
        // refused and stays 99.
        if (balance < price)
        {
            Engine.Toasts.Show("Oops You Don't have enough Daimond", ToastPosition.Bottom, 2);
            return false;
        }
        GameManager.Apple = GameManager.Apple - price;
        return true;
    }
}
