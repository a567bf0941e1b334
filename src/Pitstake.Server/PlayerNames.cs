using System.Globalization;
using System.Text;

namespace Pitstake.Server;

/// <summary>
/// Player names as the relay keeps them: composed (NFC), with control, format and other invisible characters
/// taken out (zero-width joiners and spaces, direction overrides, fillers that draw nothing) and runs of spaces
/// made one, so a name shows what it says and no two names differ only in what cannot be seen.
/// </summary>
public static class PlayerNames
{
    /// <summary>Longest name kept, in UTF-16 units; a longer one is cut at a whole character.</summary>
    public const int MaxChars = 32;

    /// <summary>The name as kept; empty when nothing visible is left of it.</summary>
    public static string Clean(string name)
    {
        var kept = new StringBuilder(name.Length);
        bool space = false;
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (char.IsHighSurrogate(c) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]))
            {
                var pair = name.AsSpan(i, 2);
                i++;
                if (IsInvisible(CharUnicodeInfo.GetUnicodeCategory(char.ConvertToUtf32(pair[0], pair[1])), char.ConvertToUtf32(pair[0], pair[1]))) continue;
                Flush();
                kept.Append(pair);
                continue;
            }
            if (char.IsSurrogate(c)) continue; // half a pair is no character
            var category = CharUnicodeInfo.GetUnicodeCategory(c);
            if (category == UnicodeCategory.SpaceSeparator || c is '\t' or '\n' or '\r')
            {
                space = kept.Length > 0;
                continue;
            }
            if (IsInvisible(category, c)) continue;
            Flush();
            kept.Append(c);
        }
        string composed = NameComposition.Compose(kept.ToString());
        if (composed.Length <= MaxChars) return composed;
        int cut = MaxChars;
        if (char.IsLowSurrogate(composed[cut])) cut--;
        return composed[..cut].TrimEnd();

        void Flush()
        {
            if (space) kept.Append(' ');
            space = false;
        }
    }

    private static bool IsInvisible(UnicodeCategory category, int c) =>
        category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
            or UnicodeCategory.OtherNotAssigned or UnicodeCategory.PrivateUse or UnicodeCategory.Surrogate
        // letters and marks that draw nothing: Hangul fillers, the braille blank, the grapheme joiner, variation selectors
        || c is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800 or 0x034F or (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0100 and <= 0xE01EF);
}
