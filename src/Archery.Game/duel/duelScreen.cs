using Archery.Engine;
using Archery.Game.Platforms;

namespace Archery.Game.Duel;

/// <summary>
/// What the duel shows around the turns: the aiming overlays only in the local turn, the watching
/// camera behind the opponent otherwise, both players' names, and the diagnostic overlay that F3
/// shows and hides (hidden at the start).
/// </summary>
public class duelScreen : Component
{
    public MPgameUpdate? state;
    public GameObject? aimOverlay;
    public GameObject? watchCamera;
    public GameObject? diagnostics;
    public UiText? opponentName;
    public UiText? opponentTurnText;
    public UiText? myName;
    /// <summary>Each player's duel rating under their plate (empty when unrated).</summary>
    public UiText? myRating;
    public UiText? opponentRating;

    protected override void Start()
    {
        var controller = MultiplayerController.Instance(Engine);
        string name = Plain(controller.OpponentId()?.DisplayName) ?? "Opponent";
        if (opponentName != null) opponentName.text = name;
        if (opponentTurnText != null) opponentTurnText.text = name + " is shooting";
        // The room's own name for this player first: it tells two archers of one name apart, as the opponent's screen does.
        if (myName != null && (Plain(RoomName(controller)) ?? Plain(controller.Client.DisplayName)) is { } me) myName.text = me;
        if (myRating != null) myRating.text = RatingLabel(Me(controller)?.Rating);
        if (opponentRating != null) opponentRating.text = RatingLabel(controller.OpponentId()?.Rating);
        diagnostics?.SetActive(false);
    }

    private static string? RoomName(MultiplayerController controller) => Me(controller)?.DisplayName;

    private static RoomParticipant? Me(MultiplayerController controller)
    {
        var id = controller.GetMyParticipantId();
        foreach (var p in controller.GetAllPlayers())
            if (p.ParticipantId == id) return p;
        return null;
    }

    public static string RatingLabel(int? rating) => rating is { } r ? "Rating " + r.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";

    /// <summary>A name from the room as one short line of plain text (control characters become blanks), or null when there is none.</summary>
    public static string? Plain(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        var chars = name.Trim().ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = ' ';
        var s = new string(chars);
        return s.Length > 18 ? s[..18] : s;
    }

    protected override void Update()
    {
        bool mine = state != null && state.turnSet == 1f;
        aimOverlay?.SetActive(mine);
        watchCamera?.SetActive(!mine);
        if (Input.GetKeyDown("f3") && diagnostics != null)
        {
            diagnostics.SetActive(!diagnostics.ActiveSelf);
            if (diagnostics.ActiveSelf) MultiplayerController.Instance(Engine).ShowAimLines();
        }
    }
}
