/*
 * Makes one character and one backdrop the selected one of its kind. Each public method takes no
 * arguments and hands its fixed choice and marker to SelectCharacter or SelectBackdrop. Those two
 * set five shared flags on Gamecontroller, one at 1 and the rest at 0, copy them to the store,
 * report the choice to GameHost.Progress, and switch the markers last. Characters and backdrops
 * have separate flags, keys and markers, so changing one leaves the other as it was.
 */
using Flipside.Engine.Core;
using Flipside.Game.State;

namespace Flipside.Game.Shop;

public sealed partial class ShopKeeper
{
    public void balckcharacter() => SelectCharacter(1, 0, 0, 0, 0, "player 1", selected1);

    public void pinkcharacter() => SelectCharacter(0, 1, 0, 0, 0, "player 2", selected2);

    public void girlcharacter() => SelectCharacter(0, 0, 1, 0, 0, "player 3", selected3);

    /// <summary>
    /// The dark girl's flag is the fifth argument and the pink girl's the fourth, so the 1 goes
    /// last here although this marker is selected4.
    /// </summary>
    public void darkgirlcaracter() => SelectCharacter(0, 0, 0, 0, 1, "player 3", selected4);

    public void pinkgirlcaracter() => SelectCharacter(0, 0, 0, 1, 0, "player 3", selected5);

    public void background1() => SelectBackdrop(1, selected11);

    public void background2() => SelectBackdrop(2, selected22);

    public void background3() => SelectBackdrop(3, selected33);

    public void background4() => SelectBackdrop(4, selected44);

    public void background5() => SelectBackdrop(5, selected55);

    /// <summary>
    /// Exactly one of the five numbers must be 1: they are stored as given, with no check here.
    /// </summary>
    private void SelectCharacter(int p1, int p2, int p3, int pinkGirl, int darkGirl, string logLine, GameObject? marker)
    {
        Gamecontroller.player1 = p1;
        Gamecontroller.player2 = p2;
        Gamecontroller.player3 = p3;
        Gamecontroller.selectpinkgirl = pinkGirl;
        Gamecontroller.selectdarkgirl = darkGirl;
        Engine.Log.Debug(logLine);
        var s = Engine.Store;
        s.SetInt(SaveKeys.Player1, Gamecontroller.player1);
        s.SetInt(SaveKeys.Player2, Gamecontroller.player2);
        s.SetInt(SaveKeys.Player3, Gamecontroller.player3);
        s.SetInt(SaveKeys.SelectPinkGirl, Gamecontroller.selectpinkgirl);
        s.SetInt(SaveKeys.SelectDarkGirl, Gamecontroller.selectdarkgirl);
        // The first number at 1 picks the key, and the dark girl is what remains: 0, 0, 0, 0, 1
        // falls through all four tests to SelectDarkGirl.
        GameHost.Progress.Selected(ProgressMirror.LookOf(p1 == 1 ? SaveKeys.Player1 : p2 == 1 ? SaveKeys.Player2 : p3 == 1 ? SaveKeys.Player3
            : pinkGirl == 1 ? SaveKeys.SelectPinkGirl : SaveKeys.SelectDarkGirl)!);
        MarkCharacter(marker);
    }

    private void SelectBackdrop(int chosen, GameObject? marker)
    {
        // Comparing every slot with the choice also clears the previous one: 3 gives 0, 0, 1, 0,
        // 0.
        Gamecontroller.bg1 = chosen == 1 ? 1 : 0;
        Gamecontroller.bg2 = chosen == 2 ? 1 : 0;
        Gamecontroller.bg3 = chosen == 3 ? 1 : 0;
        Gamecontroller.bg4 = chosen == 4 ? 1 : 0;
        Gamecontroller.bg5 = chosen == 5 ? 1 : 0;
        if (chosen == 2) Engine.Log.Debug(Text.Int(Gamecontroller.bg2));
        var s = Engine.Store;
        s.SetInt(SaveKeys.Bg1, Gamecontroller.bg1);
        s.SetInt(SaveKeys.Bg2, Gamecontroller.bg2);
        s.SetInt(SaveKeys.Bg3, Gamecontroller.bg3);
        s.SetInt(SaveKeys.Bg4, Gamecontroller.bg4);
        s.SetInt(SaveKeys.Bg5, Gamecontroller.bg5);
        // The choice counts from 1 and the list from 0, so backdrop 5 reads index 4.
        GameHost.Progress.Selected(Contracts.ShopItemIds.Backdrops[chosen - 1]);
        MarkBackdrop(marker);
    }

    /// <summary>Shows one character marker and hides the other four.</summary>
    private void MarkCharacter(GameObject? shown) => ShowOne(shown, selected1, selected2, selected3, selected4, selected5);

    /// <summary>Shows one backdrop marker and hides the other four.</summary>
    private void MarkBackdrop(GameObject? shown) => ShowOne(shown, selected11, selected22, selected33, selected44, selected55);

    private static void ShowOne(GameObject? shown, GameObject? a, GameObject? b, GameObject? c, GameObject? d, GameObject? e)
    {
        // In marker order, each one shown or hidden by whether it is the chosen one.
        a?.SetActive(a == shown);
        b?.SetActive(b == shown);
        c?.SetActive(c == shown);
        d?.SetActive(d == shown);
        e?.SetActive(e == shown);
    }
}
