using Archery.Net;

namespace Archery.Server.Services;

/// <summary>The rules of an archer's name (shared with the game), with the reasons the API gives.</summary>
public static class PlayerNames
{
    public const int MaxLength = NameRules.MaxLength;

    /// <summary>The name as it is kept, or null with the reason it breaks the rules.</summary>
    public static string? Check(string? raw, out string? error)
    {
        var name = NameRules.Check(raw, out var problem);
        error = problem switch
        {
            NameProblem.None => null,
            NameProblem.Empty => "a name is needed",
            NameProblem.TooLong => "the name is longer than " + MaxLength + " characters",
            NameProblem.Control => "the name holds a control character (" + NameRules.FirstControl(raw!.Normalize()) + ")",
            NameProblem.NotText => "the name is not valid text",
            _ => "the name may hold only letters, digits, spaces, '-' and '_'",
        };
        return name;
    }
}
