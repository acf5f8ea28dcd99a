namespace Flipside.Backend.Progress;

/// <summary>What an item is: a look bought once, or a count that each purchase raises by one.</summary>
internal enum ItemKind { Character, Backdrop, Life, Potion, Shield }

/// <summary>One thing the server sells: its id, kind, place in its group (0-based) and price in diamonds.</summary>
internal sealed record CatalogueItem(string Id, ItemKind Kind, int Index, long Price)
{
    /// <summary>The bit of a look in its owned mask.</summary>
    public long Bit => 1L << Index;

    /// <summary>True for a character or backdrop.</summary>
    public bool IsLook => Kind is ItemKind.Character or ItemKind.Backdrop;
}
