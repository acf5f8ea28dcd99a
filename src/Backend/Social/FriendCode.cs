using System.Globalization;

namespace Flipside.Backend.Social;

/// <summary>
/// A friend code: the account id written in ten symbols of a read-aloud alphabet (no I, L,
/// O or U), as two groups of five. It is the id itself, so it needs no storage and never
/// collides; typing O for 0 or I and L for 1 still finds the account.
/// </summary>
internal static class FriendCode
{
    private const string Alphabet = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";
    private const long Lowest = 100_000_000_000_000L;
    private const long Span = 900_000_000_000_000L;
    private const int Symbols = 10;

    /// <summary>The code of a 15-digit account id, or null for anything else.</summary>
    public static string? Of(string userId)
    {
        if (userId.Length != 15 || !long.TryParse(userId, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id < Lowest)
            return null;
        var n = id - Lowest;
        Span<char> code = stackalloc char[Symbols + 1];
        for (var i = Symbols; i >= 0; i--)
        {
            if (i == 5)
            {
                code[i] = '-';
                continue;
            }
            code[i] = Alphabet[(int)(n % 32)];
            n /= 32;
        }
        return new string(code);
    }

    /// <summary>The account id a typed code stands for, or null when it is not a code.</summary>
    public static string? IdOf(string typed)
    {
        long n = 0;
        var count = 0;
        foreach (var raw in typed)
        {
            if (raw is '-' or ' ')
                continue;
            var c = char.ToUpperInvariant(raw) switch { 'O' => '0', 'I' or 'L' => '1', var u => u };
            var v = Alphabet.IndexOf(c, StringComparison.Ordinal);
            if (v < 0 || ++count > Symbols)
                return null;
            n = n * 32 + v;
        }
        if (count != Symbols || n >= Span)
            return null;
        return (n + Lowest).ToString(CultureInfo.InvariantCulture);
    }
}
