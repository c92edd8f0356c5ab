using System.Globalization;
using System.Text;

namespace Archery.Server.Services;

/// <summary>
/// The rules of an archer's name: 1–16 characters of letters (any script, with their accents), digits,
/// space, '-' and '_', after normalising to NFC. Spaces at either end are dropped.
/// </summary>
public static class PlayerNames
{
    public const int MaxLength = 16;

    /// <summary>The name as it is kept, or null with the reason it breaks the rules.</summary>
    public static string? Check(string? raw, out string? error)
    {
        error = null;
        if (raw == null) { error = "a name is needed"; return null; }
        if (raw.Length > 256) { error = "the name is longer than " + MaxLength + " characters"; return null; }
        if (!raw.IsNormalized(NormalizationForm.FormC))
        {
            try { raw = raw.Normalize(NormalizationForm.FormC); }
            catch (ArgumentException) { error = "the name is not valid text"; return null; }
        }
        string name = raw.Trim(' ');
        if (name.Length == 0) { error = "a name is needed"; return null; }
        int count = 0;
        bool afterLetter = false;
        foreach (var rune in name.EnumerateRunes())
        {
            count++;
            var cat = Rune.GetUnicodeCategory(rune);
            bool letter = cat is UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter;
            bool mark = cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark;
            bool ok = letter || cat == UnicodeCategory.DecimalDigitNumber || rune.Value is ' ' or '-' or '_' || (mark && afterLetter);
            if (!ok)
            {
                error = Rune.IsControl(rune) || cat == UnicodeCategory.Format
                    ? "the name holds a control character (U+" + rune.Value.ToString("X4", CultureInfo.InvariantCulture) + ")"
                    : "the name may hold only letters, digits, spaces, '-' and '_'";
                return null;
            }
            afterLetter = letter || (mark && afterLetter);
        }
        if (count > MaxLength) { error = "the name is longer than " + MaxLength + " characters"; return null; }
        return name;
    }
}
