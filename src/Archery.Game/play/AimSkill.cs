namespace Archery.Game;

/// <summary>
/// How well a player aims: the spread of the aim around the point they mean (degrees, each axis),
/// the spread of a release timed to a moving target (seconds), and how still the crosshair must sit
/// before they let go (degrees).
/// </summary>
public sealed record AimSkill(string Name, float AimErrorDegrees, float TimingErrorSeconds, float SettleDegrees)
{
    /// <summary>Someone on their first evening with the game.</summary>
    public static readonly AimSkill New = new("new", 0.9f, 0.12f, 0.12f);
    /// <summary>A player who has cleared a session and knows the bow.</summary>
    public static readonly AimSkill Practised = new("practised", 0.42f, 0.06f, 0.05f);
    /// <summary>A player with a steady hand who reads every stage.</summary>
    public static readonly AimSkill Expert = new("expert", 0.17f, 0.025f, 0.03f);

    public static readonly AimSkill[] All = { New, Practised, Expert };

    /// <summary>A skill with a plain aim error and no other spread (zero for a perfect shot).</summary>
    public static AimSkill Exact(float aimErrorDegrees = 0f) => new("error " + aimErrorDegrees + "°", aimErrorDegrees, 0f, 0.03f);
}
