using System.Globalization;
using Archery.Engine;

namespace Archery.Game.Duel;

/// <summary>
/// The result panel's lines after a duel with a person: the rating's move ("1534 +14") once both
/// devices' results agree, and where the rematch stands ("Waiting for Robin… 12 s", "Robin went back
/// to the menu"), with Rematch giving way to "Find another opponent" once the same opponent is gone.
/// </summary>
public class duelAfterMatch : Component
{
    public MPgamemanager? manager;
    public UiText? ratingLine;
    public UiText? rematchNote;
    public UiButton? rematchButton;
    public UiButton? findAnother;

    private MultiplayerController Controller => MultiplayerController.Instance(Engine);

    protected override void Update()
    {
        var c = Controller;
        Show(ratingLine, RatingText(c));
        // A duel cut short says why in its title and has its buttons set by the match manager
        // (no rematch; another opponent when the opponent left).
        if (manager != null && MPgamemanager.IsCutShort(manager.Outcome)) { Show(rematchNote, null); return; }
        string? note = c.RematchNote;
        if (c.Rematch == RematchState.Waiting) note += " " + MathF.Ceiling(c.RematchSecondsLeft).ToString(CultureInfo.InvariantCulture) + " s";
        Show(rematchNote, note);
        bool over = !c.AgainstComputer && (c.Rematch == RematchState.Over || c.OpponentGone);
        if (rematchButton != null)
        {
            // While waiting the button stays pressable (a second press changes nothing), so Enter never falls through to Menu.
            if (rematchButton.GameObject.ActiveSelf == over) rematchButton.GameObject.SetActive(!over);
        }
        if (findAnother != null && findAnother.GameObject.ActiveSelf != over) findAnother.GameObject.SetActive(over);
    }

    /// <summary>"Rating 1534 +14" once agreed; what happened otherwise; nothing for an unrated duel.</summary>
    public static string? RatingText(MultiplayerController c)
    {
        if (c.RatingPending) return "Rating: waiting for both results…";
        return c.LastRating switch
        {
            { Outcome: "agreed", Rating: { } r } v => "Rating " + r.ToString(CultureInfo.InvariantCulture) + " " + (v.Change >= 0 ? "+" : "−") + Math.Abs(v.Change).ToString(CultureInfo.InvariantCulture),
            { Outcome: "disagreed" } => "Rating unchanged: the two screens counted different totals",
            { Outcome: "missing" } => "Rating unchanged: the other result never came",
            { Outcome: "failed" } => "Rating unchanged: the server did not take the result",
            _ => null,
        };
    }

    private static void Show(UiText? t, string? s)
    {
        if (t == null) return;
        s ??= "";
        if (t.text != s) t.text = s;
    }
}
