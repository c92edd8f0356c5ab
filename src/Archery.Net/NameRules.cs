using System.Globalization;
using System.Text;

namespace Archery.Net;

/// <summary>What is wrong with an archer's name, for each side to say in its own words.</summary>
public enum NameProblem { None, Empty, TooLong, Control, BadCharacter, NotText }

/// <summary>
/// The rules of an archer's name, one copy for the server and the game: 1–16 characters of letters
/// (any script, with their accents), digits, space, '-' and '_', normalised to NFC, spaces at either
/// end dropped.
/// </summary>
public static class NameRules
{
    public const int MaxLength = 16;

    /// <summary>The name as it is kept, or null with what breaks the rules.</summary>
    public static string? Check(string? raw, out NameProblem problem)
    {
        problem = NameProblem.None;
        if (raw == null) { problem = NameProblem.Empty; return null; }
        if (raw.Length > 256) { problem = NameProblem.TooLong; return null; }
        if (!raw.IsNormalized(NormalizationForm.FormC))
        {
            try { raw = raw.Normalize(NormalizationForm.FormC); }
            catch (ArgumentException) { problem = NameProblem.NotText; return null; }
        }
        string name = raw.Trim(' ');
        if (name.Length == 0) { problem = NameProblem.Empty; return null; }
        int count = 0;
        bool afterLetter = false;
        for (int i = 0; i < name.Length;)
        {
            if (Rune.DecodeFromUtf16(name.AsSpan(i), out var rune, out int used) != System.Buffers.OperationStatus.Done) { problem = NameProblem.NotText; return null; }
            i += used;
            count++;
            var cat = Rune.GetUnicodeCategory(rune);
            bool letter = cat is UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter;
            bool mark = cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark;
            bool ok = letter || cat == UnicodeCategory.DecimalDigitNumber || rune.Value is ' ' or '-' or '_' || (mark && afterLetter);
            if (!ok)
            {
                problem = Rune.IsControl(rune) || cat is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                    ? NameProblem.Control : NameProblem.BadCharacter;
                return null;
            }
            afterLetter = letter || (mark && afterLetter);
        }
        if (count > MaxLength) { problem = NameProblem.TooLong; return null; }
        return name;
    }

    /// <summary>The first character that breaks the rules as U+XXXX, for a message that names it.</summary>
    public static string FirstControl(string name)
    {
        foreach (var rune in name.EnumerateRunes())
            if (Rune.IsControl(rune) || Rune.GetUnicodeCategory(rune) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                return "U+" + rune.Value.ToString("X4", CultureInfo.InvariantCulture);
        return "";
    }
}
