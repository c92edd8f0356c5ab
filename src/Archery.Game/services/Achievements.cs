using Archery.Engine;

namespace Archery.Game;

/// <summary>The game's achievements, and the one call through which play unlocks them.</summary>
public static class Achievements
{
    public const string FirstBullseye = "first_bullseye";
    public const string FirstGold = "first_gold";
    public const string SessionCleared = "session_cleared";
    public const string EveryCanDown = "every_can_down";

    public sealed record Definition(string Id, string Name, string Description);

    /// <summary>In the order the achievements screen lists them.</summary>
    public static readonly IReadOnlyList<Definition> All =
    [
        new(FirstBullseye, "Bullseye!", "Put an arrow in the bullseye."),
        new(FirstGold, "Gold standard", "Clear a stage with a gold medal."),
        new(SessionCleared, "Session master", "Clear the last stage of a session."),
        new(EveryCanDown, "Clean sweep", "Knock every can off the shelf on a can stage."),
    ];

    public static Definition? Find(string id)
    {
        foreach (var d in All)
            if (d.Id == id) return d;
        return null;
    }

    private static readonly Action<bool> Ignore = static _ => { };

    /// <summary>Unlocks an achievement through the game services; the client shows it when it is new.</summary>
    public static void Unlock(GameEngine e, string id) => Platform.GameServices(e).UnlockAchievement(id, Ignore);
}
