namespace Flipside.Backend.Web;

/// <summary>
/// The first pages of the web board as last made, each with the boards' version it was made
/// from: readers between two changes get the same bytes and tag without the page being made
/// again. Later pages are made on every request.
/// </summary>
internal sealed class BoardPages
{
    /// <summary>Pages kept, from the first.</summary>
    public const int Kept = 10;

    private readonly Page?[] _pages = new Page?[Kept];

    /// <summary>A page as made: its bytes and tag, and what it was made from.</summary>
    public sealed record Page(long Version, string Site, bool VerifiedOnly, byte[] Body, string Tag);

    /// <summary>Page <paramref name="number"/> (from 1) if it was made from the same version, address and board kind.</summary>
    public Page? Find(int number, long version, string site, bool verifiedOnly) =>
        number <= Kept && Volatile.Read(ref _pages[number - 1]) is { } page
            && page.Version == version && page.VerifiedOnly == verifiedOnly && page.Site == site
            ? page : null;

    /// <summary>Keeps a page just made; one made from an older version than the one kept is dropped.</summary>
    public void Keep(int number, Page page)
    {
        if (number > Kept)
            return;
        ref var slot = ref _pages[number - 1];
        for (var kept = Volatile.Read(ref slot); kept is null || kept.Version <= page.Version; kept = Volatile.Read(ref slot))
            if (Interlocked.CompareExchange(ref slot, page, kept) == kept)
                return;
    }
}
