using System.Globalization;
using System.Text;

namespace Archery.Game;

/// <summary>
/// The rules of an archer's name, the same on this device as at the services: 1–16 characters of
/// letters (any script, with their accents), digits, space, '-' and '_', normalised to NFC, spaces at
/// either end dropped. The reasons are written for the player.
/// </summary>
public static class ArcherName
{
    public const int MaxLength = 16;
    /// <summary>The name offered at the first start.</summary>
    public const string Default = "Archer";

    public const string Empty = "Give your archer a name.";
    public const string TooLong = "A name has at most 16 characters.";
    public const string Control = "A name cannot hold control characters.";
    public const string BadCharacter = "Use only letters, digits, spaces, '-' and '_'.";
    public const string NotText = "That name is not readable text.";

    /// <summary>The name as it is kept, or null with the reason it is refused.</summary>
    public static string? Check(string? raw, out string? error)
    {
        error = null;
        if (raw == null) { error = Empty; return null; }
        if (raw.Length > 256) { error = TooLong; return null; }
        if (!raw.IsNormalized(NormalizationForm.FormC))
        {
            try { raw = raw.Normalize(NormalizationForm.FormC); }
            catch (ArgumentException) { error = NotText; return null; }
        }
        string name = raw.Trim(' ');
        if (name.Length == 0) { error = Empty; return null; }
        int count = 0;
        bool afterLetter = false;
        for (int i = 0; i < name.Length;)
        {
            if (Rune.DecodeFromUtf16(name.AsSpan(i), out var rune, out int used) != System.Buffers.OperationStatus.Done) { error = NotText; return null; }
            i += used;
            count++;
            var cat = Rune.GetUnicodeCategory(rune);
            bool letter = cat is UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter;
            bool mark = cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark;
            bool ok = letter || cat == UnicodeCategory.DecimalDigitNumber || rune.Value is ' ' or '-' or '_' || (mark && afterLetter);
            if (!ok)
            {
                error = Rune.IsControl(rune) || cat is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                    ? Control : BadCharacter;
                return null;
            }
            afterLetter = letter || (mark && afterLetter);
        }
        if (count > MaxLength) { error = TooLong; return null; }
        return name;
    }

    /// <summary>Whether a name read back from a file or a server may be shown and kept as it is.</summary>
    public static bool IsValid(string? name) => name != null && Check(name, out _) == name;
}
