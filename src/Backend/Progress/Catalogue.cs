using Flipside.Contracts;

namespace Flipside.Backend.Progress;

/// <summary>
/// The server's prices: the shop's eleven items (four characters, four backdrops, life,
/// potion, shield) at the prices the shop shows. The free character and backdrop can be
/// selected, never bought.
/// </summary>
internal static class Catalogue
{
    public const long CharacterPrice = 1000, BackdropPrice = 100, ConsumablePrice = 100;

    /// <summary>Diamonds the hidden grant gives.</summary>
    public const long Grant = 25000;

    /// <summary>Every item that can be bought or selected, by id.</summary>
    public static readonly IReadOnlyDictionary<string, CatalogueItem> Items = Build();

    /// <summary>The eleven items for sale.</summary>
    public static IEnumerable<CatalogueItem> ForSale => Items.Values.Where(i => i.Price > 0).OrderBy(i => i.Kind).ThenBy(i => i.Index);

    private static Dictionary<string, CatalogueItem> Build()
    {
        var items = new Dictionary<string, CatalogueItem>(StringComparer.Ordinal);
        for (int i = 0; i < ShopItemIds.Characters.Length; i++)
            items[ShopItemIds.Characters[i]] = new(ShopItemIds.Characters[i], ItemKind.Character, i, i == 0 ? 0 : CharacterPrice);
        for (int i = 0; i < ShopItemIds.Backdrops.Length; i++)
            items[ShopItemIds.Backdrops[i]] = new(ShopItemIds.Backdrops[i], ItemKind.Backdrop, i, i == 0 ? 0 : BackdropPrice);
        items[ShopItemIds.Life] = new(ShopItemIds.Life, ItemKind.Life, 0, ConsumablePrice);
        items[ShopItemIds.Potion] = new(ShopItemIds.Potion, ItemKind.Potion, 0, ConsumablePrice);
        items[ShopItemIds.Shield] = new(ShopItemIds.Shield, ItemKind.Shield, 0, ConsumablePrice);
        return items;
    }

    /// <summary>The ids of the looks in two owned masks, characters first.</summary>
    public static IReadOnlyList<string> OwnedIds(long characters, long backdrops)
    {
        var ids = new List<string>();
        for (int i = 0; i < ShopItemIds.Characters.Length; i++)
            if (i == 0 || (characters & (1L << i)) != 0) ids.Add(ShopItemIds.Characters[i]);
        for (int i = 0; i < ShopItemIds.Backdrops.Length; i++)
            if (i == 0 || (backdrops & (1L << i)) != 0) ids.Add(ShopItemIds.Backdrops[i]);
        return ids;
    }
}
