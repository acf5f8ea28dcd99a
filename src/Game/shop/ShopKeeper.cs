using Flipside.Engine.Core;
using Flipside.Engine.Ui;
using Flipside.Game.Settings;
using Flipside.Game.Social;
using Flipside.Game.State;

namespace Flipside.Game.Shop;

/// <summary>
/// The menu's shop and ranking panels: the tabs, the counters, buy buttons that turn into
/// select buttons once the item is owned, and the one selected character and backdrop.
/// Purchases and selectors sit in the files beside this one.
/// </summary>
public sealed partial class ShopKeeper : Behaviour
{
    public GameObject? selected1, selected2, selected3, selected4, selected5;
    public GameObject? selected11, selected22, selected33, selected44, selected55;
    public GameObject? Rankingss;
    public GameObject? girl1, girl2, girl3;
    public GameObject? menu1, menu2, menu4, menu5;
    public GameObject? shop;
    public GameObject? character, backgrounds;
    public int unlockpink = 100000, unlockgirl = 100000, unlockgirldark = 100000, unlockgirlpink = 100000;
    public GameObject? pinkybuy, pinkySelect, girlbuy, girlselect, darkgirlbuy, darkgirlselect, pinkgirlbuy, pinkgirlselect;
    public int unlockbg2 = 100, unlockbg3 = 100, unlockbg4 = 100, unlockbg5 = 100, unlocklives = 5000, buypotion = 5000, buysheild = 5000;
    public GameObject? bg2buy, bg2select, bg3buy, bg3select, bg4buy, bg4select, bg5buy, bg5select;
    public GameObject? Items;
    public Label? daimond, lives, potionss, sheildss;

    public override void OnStart()
    {
        ShowCounts();
        RestoreFlags(Engine);

        if (Gamecontroller.player1 == 1) MarkCharacter(selected1);
        if (Gamecontroller.player2 == 1) MarkCharacter(selected2);
        if (Gamecontroller.player3 == 1)
        {
            MarkCharacter(selected3);
            ShowGirl(girl1);
        }
        if (Gamecontroller.selectpinkgirl == 1)
        {
            MarkCharacter(selected5);
            ShowGirl(girl3);
        }
        if (Gamecontroller.selectdarkgirl == 1)
        {
            MarkCharacter(selected4);
            ShowGirl(girl2);
        }

        if (Gamecontroller.bg1 == 1) MarkBackdrop(selected11);
        if (Gamecontroller.bg2 == 1) MarkBackdrop(selected22);
        if (Gamecontroller.bg3 == 1) MarkBackdrop(selected33);
        if (Gamecontroller.bg4 == 1) MarkBackdrop(selected44);
        if (Gamecontroller.bg5 >= 1) MarkBackdrop(selected55);
    }

    public override void OnUpdate()
    {
        ShowCounts();
        // Only ever turns buttons: once bought, an item stays selectable while the screen lives.
        Turn(Gamecontroller.buypink == 1, pinkybuy, pinkySelect);
        Turn(Gamecontroller.buygirl == 1, girlbuy, girlselect);
        Turn(Gamecontroller.buydarkgirl == 1, darkgirlbuy, darkgirlselect);
        Turn(Gamecontroller.buypinkgirl == 1, pinkgirlbuy, pinkgirlselect);
        Turn(Gamecontroller.buybg2 == 1, bg2buy, bg2select);
        Turn(Gamecontroller.buybg3 == 1, bg3buy, bg3select);
        Turn(Gamecontroller.buybg4 == 1, bg4buy, bg4select);
        Turn(Gamecontroller.buybg5 >= 1, bg5buy, bg5select);
    }

    /// <summary>Reads the 18 ownership and selection flags from the saved data, in the shop's order.</summary>
    internal static void RestoreFlags(GameEngine engine)
    {
        var s = engine.Store;
        Gamecontroller.buypink = s.GetInt(SaveKeys.BuyPink, 0);
        Gamecontroller.buygirl = s.GetInt(SaveKeys.BuyGirl, 0);
        Gamecontroller.buydarkgirl = s.GetInt(SaveKeys.BuyDarkGirl, 0);
        Gamecontroller.buypinkgirl = s.GetInt(SaveKeys.BuyPinkGirl, 0);
        Gamecontroller.buybg2 = s.GetInt(SaveKeys.BuyBg2, 0);
        Gamecontroller.buybg3 = s.GetInt(SaveKeys.BuyBg3, 0);
        Gamecontroller.buybg4 = s.GetInt(SaveKeys.BuyBg4, 0);
        Gamecontroller.buybg5 = s.GetInt(SaveKeys.BuyBg5, 0);
        Gamecontroller.player1 = s.GetInt(SaveKeys.Player1, 1);
        Gamecontroller.player2 = s.GetInt(SaveKeys.Player2, 0);
        Gamecontroller.player3 = s.GetInt(SaveKeys.Player3, 0);
        Gamecontroller.selectpinkgirl = s.GetInt(SaveKeys.SelectPinkGirl, 0);
        Gamecontroller.selectdarkgirl = s.GetInt(SaveKeys.SelectDarkGirl, 0);
        Gamecontroller.bg1 = s.GetInt(SaveKeys.Bg1, 1);
        Gamecontroller.bg2 = s.GetInt(SaveKeys.Bg2, 0);
        Gamecontroller.bg3 = s.GetInt(SaveKeys.Bg3, 0);
        Gamecontroller.bg4 = s.GetInt(SaveKeys.Bg4, 0);
        Gamecontroller.bg5 = s.GetInt(SaveKeys.Bg5, 0);
    }

    // What each counter shows: read from the store every frame, but a new string only when
    // the number changes, so an idle shop allocates nothing.
    private int? _shownShields, _shownPotions, _shownDiamonds, _shownLives;

    private void ShowCounts()
    {
        Text.Show(sheildss, "", GameManager.sheilddd, ref _shownShields);
        Text.Show(potionss, "", GameManager.potion, ref _shownPotions);
        Text.Show(daimond, "", GameManager.Apple, ref _shownDiamonds);
        Text.Show(lives, "", GameManager.life, ref _shownLives);
    }

    private static void Turn(bool owned, GameObject? buy, GameObject? select)
    {
        if (!owned) return;
        buy?.SetActive(false);
        select?.SetActive(true);
    }

    private void SetMenus(bool shown)
    {
        menu1?.SetActive(shown);
        menu2?.SetActive(shown);
        menu4?.SetActive(shown);
        menu5?.SetActive(shown);
    }

    public void openshop()
    {
        SetMenus(false);
        shop?.SetActive(true);
        Engine.Log.Debug("shop open hn rahi hai");
    }

    public void closeshop()
    {
        // Asked for before the panels change; with no ad manager the shop simply closes.
        AdManager.instance?.ShowFullScreenAd();
        SetMenus(true);
        shop?.SetActive(false);
    }

    public void openranking()
    {
        if (!FacebookAndPlayFabManager.Instance.IsLoggedOnFacebook)
        {
            Engine.Toasts.Show(MainMenu.LogInFirst, ToastPosition.Bottom, 2);
            return;
        }
        SetMenus(false);
        Rankingss?.SetActive(true);
        Engine.Log.Debug("shop open hn rahi hai");
    }

    public void closranking()
    {
        SetMenus(true);
        Rankingss?.SetActive(false);
    }

    public void charactes() => ShowTab(character);

    public void background() => ShowTab(backgrounds);

    public void Itemsss() => ShowTab(Items);

    private void ShowTab(GameObject? tab)
    {
        // Shown first, then the other two hidden, as each tab's own handler does.
        tab?.SetActive(true);
        if (tab != character) character?.SetActive(false);
        if (tab != backgrounds) backgrounds?.SetActive(false);
        if (tab != Items) Items?.SetActive(false);
    }

    public void girl11() => ShowGirl(girl1);

    public void girl22() => ShowGirl(girl2);

    public void girl33() => ShowGirl(girl3);

    private void ShowGirl(GameObject? shown)
    {
        shown?.SetActive(true);
        if (shown != girl1) girl1?.SetActive(false);
        if (shown != girl2) girl2?.SetActive(false);
        if (shown != girl3) girl3?.SetActive(false);
    }

    /// <summary>Writes the dark girl's ownership flag to the log.</summary>
    public void loingg() => Engine.Log.Debug(Text.Int(Gamecontroller.buydarkgirl));
}
