namespace Archery.Game.Play;

/// <summary>
/// How well a player aims: the spread of the aim around the point they mean (degrees, each axis),
/// the spread of a release timed to a moving target (seconds), and how still the crosshair must sit
/// before they let go (degrees).
/// </summary>
public sealed record AimSkill(string Name, float AimErrorDegrees, float TimingErrorSeconds, float SettleDegrees)
{
    // The three skills are people, measured by hand in the window and matched here on stage 1 (18 m, a
    // 2.2 m face, five arrows): people new to the bow scored about 6–7 an arrow there (one scored 7, 6, 1
    // on their first three arrows and 30 for the stage; another 6, 8, 8, 8 with the keys). So the new
    // player's aim error is set to average about 6.5 an arrow on stage 1 (2.4°, as the stage player
    // measures it: 100 runs gave 6.5), the practised player's to about 8 (1.45°) and the expert's to about
    // 9.3 (0.7°). A person's release timed to a moving target wanders by a tenth of a second or more, and
    // they let go once the crosshair sits roughly still, not exactly; both shrink with practice.
    /// <summary>Someone on their first evening with the game.</summary>
    public static readonly AimSkill New = new("new", 2.4f, 0.16f, 0.2f);
    /// <summary>A player who has cleared a session and knows the bow.</summary>
    public static readonly AimSkill Practised = new("practised", 1.45f, 0.09f, 0.1f);
    /// <summary>A player with a steady hand who reads every stage.</summary>
    public static readonly AimSkill Expert = new("expert", 0.7f, 0.05f, 0.05f);

    public static readonly AimSkill[] All = { New, Practised, Expert };

    /// <summary>A skill with a plain aim error and no other spread (zero for a perfect shot).</summary>
    public static AimSkill Exact(float aimErrorDegrees = 0f) => new("error " + aimErrorDegrees + "°", aimErrorDegrees, 0f, 0.03f);
}
