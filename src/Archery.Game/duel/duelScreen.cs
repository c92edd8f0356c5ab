using Archery.Engine;

namespace Archery.Game;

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

    protected override void Start()
    {
        var controller = MultiplayerController.Instance(Engine);
        var opponent = controller.OpponentId();
        string name = string.IsNullOrWhiteSpace(opponent?.DisplayName) ? "Opponent" : opponent!.DisplayName;
        // A peer's name is shown as plain text, cut to what fits the plate.
        if (name.Length > 18) name = name[..18];
        if (opponentName != null) opponentName.text = name;
        if (opponentTurnText != null) opponentTurnText.text = name + " is shooting";
        var me = controller.Client.DisplayName;
        if (myName != null && !string.IsNullOrWhiteSpace(me)) myName.text = me.Length > 18 ? me[..18] : me;
        diagnostics?.SetActive(false);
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
