using System.Globalization;
using System.Text;

namespace Flipside.Backend.Social;

/// <summary>
/// What makes an account or display name acceptable: real visible text of 1 to 64 text
/// elements (an emoji with its modifiers is one), in NFC, with no control characters and no
/// bidirectional overrides that would make it read as something else on a board.
/// </summary>
internal static class NameRules
{
    /// <summary>Names are 1 to this many text elements.</summary>
    public const int MaxLength = 64;

    /// <summary>The name in the form it is stored in, or null with <paramref name="problem"/> saying why not.</summary>
    public static string? Normalize(string? raw, out string problem)
    {
        problem = $"The name must be 1 to {MaxLength} visible characters.";
        if (raw is null)
            return null;
        string text;
        try
        {
            text = NameRules.Nfc(raw);
        }
        catch (ArgumentException)
        {
            // Lone surrogates: not text at all.
            problem = "The name is not valid text.";
            return null;
        }
        var visible = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (IsBidiControl(rune.Value))
            {
                problem = "The name must not carry text-direction controls.";
                return null;
            }
            var category = Rune.GetUnicodeCategory(rune);
            if (category == UnicodeCategory.Control)
            {
                problem = "The name must not hold control characters.";
                return null;
            }
            if (!IsInvisible(category))
                visible++;
        }
        if (visible == 0 || new StringInfo(text).LengthInTextElements > MaxLength)
            return null;
        return text;
    }

    /// <summary>The NFC form of <paramref name="text"/>; throws <see cref="ArgumentException"/> for text with lone surrogates.</summary>
    public static string Nfc(string text)
    {
        if (Ascii.IsValid(text))
            return text;
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsSurrogatePair(text, i))
                i++;
            else if (char.IsSurrogate(text[i]))
                throw new ArgumentException("The text holds a lone surrogate.", nameof(text));
        }
        return ADRaffy.ENSNormalize.ENSNormalize.NF.NFC(text);
    }

    // Embeddings, overrides and isolates: they reorder what follows them.
    private static bool IsBidiControl(int c) => c is >= 0x202A and <= 0x202E or >= 0x2066 and <= 0x2069;

    private static bool IsInvisible(UnicodeCategory c) => c is UnicodeCategory.Format or UnicodeCategory.Control
        or UnicodeCategory.SpaceSeparator or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
        or UnicodeCategory.PrivateUse;
}
