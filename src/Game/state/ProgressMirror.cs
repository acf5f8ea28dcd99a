using Flipside.Contracts;
using Flipside.Engine.Core;
using Flipside.Engine.Storage;

namespace Flipside.Game.State;

/// <summary>
/// The local save as a mirror of the account's progress on a server: the server's figures
/// written into the save's own keys (and the shared flags the run reads) in one write, and the
/// save's figures read back as progress a computer may bring along.
/// </summary>
public static class ProgressMirror
{
    // Ownership keys in the shop's order; the first look is free and has none.
    private static readonly string?[] OwnedCharacterKeys = [null, SaveKeys.BuyPink, SaveKeys.BuyGirl, SaveKeys.BuyDarkGirl, SaveKeys.BuyPinkGirl];
    private static readonly string?[] OwnedBackdropKeys = [null, SaveKeys.BuyBg2, SaveKeys.BuyBg3, SaveKeys.BuyBg4, SaveKeys.BuyBg5];

    // The key that is 1 while each character is selected, in the shop's order.
    private static readonly string[] SelectedCharacterKeys = [SaveKeys.Player1, SaveKeys.Player2, SaveKeys.Player3, SaveKeys.SelectDarkGirl, SaveKeys.SelectPinkGirl];
    private static readonly string[] SelectedBackdropKeys = [SaveKeys.Bg1, SaveKeys.Bg2, SaveKeys.Bg3, SaveKeys.Bg4, SaveKeys.Bg5];

    /// <summary>The item a purchase's saved key records (an ownership key or a count), or null.</summary>
    public static string? ItemOf(string key)
    {
        int c = Array.IndexOf(OwnedCharacterKeys, key), b = Array.IndexOf(OwnedBackdropKeys, key);
        return c > 0 ? ShopItemIds.Characters[c] : b > 0 ? ShopItemIds.Backdrops[b]
            : key switch { SaveKeys.Life => ShopItemIds.Life, SaveKeys.Potion => ShopItemIds.Potion, SaveKeys.Shield => ShopItemIds.Shield, _ => null };
    }

    /// <summary>Whether an item id is a character or backdrop (owned once), not a consumable.</summary>
    public static bool IsLook(string itemId) => Array.IndexOf(ShopItemIds.Characters, itemId) >= 0 || Array.IndexOf(ShopItemIds.Backdrops, itemId) >= 0;

    /// <summary>The look a selection key marks, or null.</summary>
    public static string? LookOf(string key)
    {
        int c = Array.IndexOf(SelectedCharacterKeys, key), b = Array.IndexOf(SelectedBackdropKeys, key);
        return c >= 0 ? ShopItemIds.Characters[c] : b >= 0 ? ShopItemIds.Backdrops[b] : null;
    }

    /// <summary>The save's values that mirror <paramref name="p"/>; the best distance only ever rises.</summary>
    public static (string Key, int Value)[] Records(UserProgress p, KeyValueStore store)
    {
        static int Clamp(long v) => (int)Math.Clamp(v, 0, int.MaxValue);
        var records = new List<(string, int)>
        {
            (SaveKeys.Apple, Clamp(p.Diamonds)),
            (SaveKeys.Life, Clamp(p.Lives)),
            (SaveKeys.Shield, Clamp(p.Shields)),
            (SaveKeys.Potion, Clamp(p.Potions)),
            (SaveKeys.HighScore, Math.Max(store.GetInt(SaveKeys.HighScore, 0), Clamp(p.BestDistance))),
        };
        for (int i = 1; i < 5; i++)
        {
            records.Add((OwnedCharacterKeys[i]!, p.Owned.Contains(ShopItemIds.Characters[i]) ? 1 : 0));
            records.Add((OwnedBackdropKeys[i]!, p.Owned.Contains(ShopItemIds.Backdrops[i]) ? 1 : 0));
        }
        int character = Math.Max(0, Array.IndexOf(ShopItemIds.Characters, p.Character));
        int backdrop = Math.Max(0, Array.IndexOf(ShopItemIds.Backdrops, p.Backdrop));
        for (int i = 0; i < 5; i++)
        {
            records.Add((SelectedCharacterKeys[i], i == character ? 1 : 0));
            records.Add((SelectedBackdropKeys[i], i == backdrop ? 1 : 0));
        }
        return records.ToArray();
    }

    /// <summary>
    /// Writes the account's progress into the save in one write, then sets the shared flags
    /// from it, unless the shop sets them itself (a purchase it is completing).
    /// </summary>
    public static void Apply(UserProgress p, KeyValueStore store, bool flags = true)
    {
        store.SetInts(Records(p, store));
        if (flags) RestoreFlags(store);
        var label = Run.BalanceLabel.Instance;
        if (label.Exists()) label!.Refresh(store.GetInt(SaveKeys.Apple, 0));
    }

    /// <summary>The shared flags of ownership and selection, as the save holds them.</summary>
    public static void RestoreFlags(KeyValueStore s)
    {
        int Get(string key) => s.GetInt(key, SaveKeys.DefaultOf(key));
        (Gamecontroller.buypink, Gamecontroller.buygirl, Gamecontroller.buydarkgirl, Gamecontroller.buypinkgirl) =
            (Get(SaveKeys.BuyPink), Get(SaveKeys.BuyGirl), Get(SaveKeys.BuyDarkGirl), Get(SaveKeys.BuyPinkGirl));
        (Gamecontroller.buybg2, Gamecontroller.buybg3, Gamecontroller.buybg4, Gamecontroller.buybg5) =
            (Get(SaveKeys.BuyBg2), Get(SaveKeys.BuyBg3), Get(SaveKeys.BuyBg4), Get(SaveKeys.BuyBg5));
        (Gamecontroller.player1, Gamecontroller.player2, Gamecontroller.player3, Gamecontroller.selectdarkgirl, Gamecontroller.selectpinkgirl) =
            (Get(SaveKeys.Player1), Get(SaveKeys.Player2), Get(SaveKeys.Player3), Get(SaveKeys.SelectDarkGirl), Get(SaveKeys.SelectPinkGirl));
        (Gamecontroller.bg1, Gamecontroller.bg2, Gamecontroller.bg3, Gamecontroller.bg4, Gamecontroller.bg5) =
            (Get(SaveKeys.Bg1), Get(SaveKeys.Bg2), Get(SaveKeys.Bg3), Get(SaveKeys.Bg4), Get(SaveKeys.Bg5));
    }

    /// <summary>Puts the loadout the server issued for a run into the save and the shared flags, before the run reads them.</summary>
    public static void StartWith(RunLoadout loadout, KeyValueStore store)
    {
        static int Clamp(long v) => (int)Math.Clamp(v, 0, int.MaxValue);
        int character = Math.Max(0, Array.IndexOf(ShopItemIds.Characters, loadout.Character));
        var records = new List<(string, int)> { (SaveKeys.Life, Clamp(loadout.Lives)), (SaveKeys.Shield, Clamp(loadout.Shields)), (SaveKeys.Potion, Clamp(loadout.Potions)) };
        for (int i = 0; i < 5; i++) records.Add((SelectedCharacterKeys[i], i == character ? 1 : 0));
        store.SetInts(records.ToArray());
        RestoreFlags(store);
    }

    /// <summary>What this computer's save holds, as progress to bring along.</summary>
    public static ImportProgressRequest Local(KeyValueStore s)
    {
        var owned = new List<string>();
        for (int i = 1; i < 5; i++)
        {
            if (s.GetInt(OwnedCharacterKeys[i]!, 0) >= 1) owned.Add(ShopItemIds.Characters[i]);
            if (s.GetInt(OwnedBackdropKeys[i]!, 0) >= 1) owned.Add(ShopItemIds.Backdrops[i]);
        }
        // As the player dresses: the last selected key wins.
        int character = 0;
        foreach (var i in new[] { 1, 0, 2, 4, 3 })
            if (s.GetInt(SelectedCharacterKeys[i], SaveKeys.DefaultOf(SelectedCharacterKeys[i])) == 1) character = i;
        int backdrop = 0;
        for (int i = 0; i < 5; i++)
            if (s.GetInt(SelectedBackdropKeys[i], SaveKeys.DefaultOf(SelectedBackdropKeys[i])) >= 1) backdrop = i;
        static long Count(int v) => Math.Max(0, v);
        return new ImportProgressRequest(Count(s.GetInt(SaveKeys.Apple, 0)), Count(s.GetInt(SaveKeys.Life, 0)), Count(s.GetInt(SaveKeys.Potion, 0)),
            Count(s.GetInt(SaveKeys.Shield, 0)), owned, ShopItemIds.Characters[character], ShopItemIds.Backdrops[backdrop], Count(s.GetInt(SaveKeys.HighScore, 0)));
    }

    /// <summary>True when the save holds anything a player would miss: diamonds, items, a look bought, a best.</summary>
    public static bool HoldsAnything(KeyValueStore s)
    {
        var local = Local(s);
        return local.Diamonds > 0 || local.Lives > 0 || local.Potions > 0 || local.Shields > 0 || local.Owned!.Count > 0 || local.BestDistance > 0;
    }
}
