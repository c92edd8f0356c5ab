using Archery.Net;

namespace Archery.Game.Platforms;

/// <summary>
/// The rules of an archer's name, the same on this device as at the services: 1–16 characters of
/// letters (any script, with their accents), digits, space, '-' and '_', normalised to NFC, spaces at
/// either end dropped. The reasons are written for the player.
/// </summary>
public static class ArcherName
{
    public const int MaxLength = NameRules.MaxLength;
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
        var name = NameRules.Check(raw, out var problem);
        error = problem switch
        {
            NameProblem.None => null,
            NameProblem.Empty => Empty,
            NameProblem.TooLong => TooLong,
            NameProblem.Control => Control,
            NameProblem.NotText => NotText,
            _ => BadCharacter,
        };
        return name;
    }

    /// <summary>Whether a name read back from a file or a server may be shown and kept as it is.</summary>
    public static bool IsValid(string? name) => name != null && Check(name, out _) == name;
}
