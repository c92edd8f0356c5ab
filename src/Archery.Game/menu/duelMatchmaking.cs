using System.Globalization;
using Archery.Engine;

namespace Archery.Game;

/// <summary>
/// The menu's matchmaking panel: "Finding an opponent…" with the connection's status lines ("MPtext",
/// "MPtext3"), the time waited, Cancel (leaves the queue; Escape does the same), and after
/// <see cref="MultiplayerController.ComputerOfferSeconds"/> without a human the offer to play the computer.
/// </summary>
public class duelMatchmaking : Component
{
    public GameObject? panel;
    public UiText? title;
    public UiText? waited;
    public UiText? failure;
    public GameObject? computerOffer;
    /// <summary>The offer's line: why the computer is offered.</summary>
    public UiText? offerText;
    public GameObject? exitPanel;

    public const string NobodyCame = "No archer has turned up yet. Shoot against the computer?";
    public const string InsteadOfServer = "Shoot against the computer instead?";

    private int _secondsShown = -1;

    private MultiplayerController Controller => MultiplayerController.Instance(Engine);

    protected override void Start()
    {
        panel?.SetActive(false);
        computerOffer?.SetActive(false);
        // Back from a duel's Rematch: the search starts again at once.
        if (Controller.RematchPending)
        {
            Show();
            Controller.StartPendingRematch();
        }
    }

    /// <summary>The Duel button: look for a human opponent.</summary>
    public void Open()
    {
        Show();
        Controller.FindHuman();
    }

    public void Cancel()
    {
        Controller.leaveMPgame();
        panel?.SetActive(false);
    }

    public void PlayComputer()
    {
        computerOffer?.SetActive(false);
        Controller.PlayComputer();
    }

    private void Show()
    {
        if (title != null) title.text = "Finding an opponent…";
        if (failure != null) failure.text = "";
        if (offerText != null) offerText.text = NobodyCame;
        computerOffer?.SetActive(false);
        _secondsShown = -1;
        panel?.SetActive(true);
    }

    protected override void Update()
    {
        if (panel == null || !panel.ActiveSelf) return;
        var c = Controller;
        if (c.Phase == DuelPhase.Failed)
        {
            if (title != null) title.text = "No duel this time";
            if (failure != null && c.Client.FailureReason is { } why && failure.text != why) failure.text = why;
            // The search failed (no server, no answer): nobody was waited for, so the offer does not say nobody came.
            if (offerText != null && offerText.text != InsteadOfServer) offerText.text = InsteadOfServer;
            computerOffer?.SetActive(true);
            return;
        }
        if (c.Phase == DuelPhase.InRoom)
        {
            if (title != null && title.text != "Opponent found!") title.text = "Opponent found!";
            computerOffer?.SetActive(false);
            return;
        }
        if (c.Phase is not (DuelPhase.Searching or DuelPhase.SigningIn)) return;
        double since = c.Phase == DuelPhase.Searching ? Time.realtimeSinceStartup - c.SearchStartedAt : 0;
        int seconds = (int)since;
        if (seconds != _secondsShown && waited != null)
        {
            _secondsShown = seconds;
            waited.text = "Waiting " + (seconds / 60).ToString(CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);
        }
        if (since >= MultiplayerController.ComputerOfferSeconds && !c.AgainstComputer) computerOffer?.SetActive(true);
    }

    protected override void LateUpdate()
    {
        // Escape closes this panel first; the menu's exit prompt, opened by the same press, goes again.
        if (panel != null && panel.ActiveSelf && Input.GetKeyDown("escape"))
        {
            Cancel();
            exitPanel?.SetActive(false);
        }
    }
}
