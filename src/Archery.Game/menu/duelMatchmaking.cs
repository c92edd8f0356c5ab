using System.Globalization;
using Archery.Engine;
using Archery.Game.Duel;

namespace Archery.Game.Menu;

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
    /// <summary>"Duel a friend" and "Enter a code", while looking for any opponent.</summary>
    public GameObject? friendButtons;
    /// <summary>The code to give a friend, in large type, and how long it stays open.</summary>
    public GameObject? codeArea;
    public UiText? codeText;
    public UiText? codeHint;
    /// <summary>The field for a friend's code and its Join button.</summary>
    public GameObject? codeEntry;
    public UiTextField? codeField;

    public const string NobodyCame = "No archer has turned up yet. Shoot against the computer?";
    public const string InsteadOfServer = "Shoot against the computer instead?";

    private int _secondsShown = -1;
    private bool _entering;
    private bool _fieldFocused;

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

    /// <summary>"Duel a friend": leaves the queue and opens a code to give the friend.</summary>
    public void HostFriend()
    {
        Show();
        if (title != null) title.text = "Duel a friend";
        Controller.HostFriend();
    }

    /// <summary>"Enter a code": leaves the queue and asks for the friend's code.</summary>
    public void ShowCodeEntry()
    {
        Controller.leaveMPgame();
        Show();
        _entering = true;
        if (title != null) title.text = "Enter your friend's code";
        if (waited != null) waited.text = "";
        Controller.showMassage("");
        Controller.showMassage2("");
        // The field is shown before it takes the keyboard (a hidden one cannot).
        Set(friendButtons, false);
        Set(codeEntry, true);
        if (codeField != null) { codeField.text = ""; codeField.Focus(); }
    }

    /// <summary>Join (or Enter in the field): the code as typed, checked before it goes to the server.</summary>
    public void JoinCode()
    {
        string typed = codeField?.text ?? "";
        if (FriendCode(typed) is not { } code)
        {
            if (failure != null) failure.text = "A code is five letters and digits, as your friend's screen shows it.";
            codeField?.Focus();
            return;
        }
        if (failure != null) failure.text = "";
        codeField?.Blur();
        if (title != null) title.text = "Joining your friend…";
        Controller.JoinFriend(code);
    }

    private static string? FriendCode(string typed) => Archery.Net.FriendCode.Normalise(typed);

    public void Cancel()
    {
        Controller.leaveMPgame();
        _entering = false;
        codeField?.Blur();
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
        _entering = false;
        panel?.SetActive(true);
    }

    protected override void Update()
    {
        if (panel == null || !panel.ActiveSelf) return;
        var c = Controller;
        bool friend = c.FriendGame != FriendGameKind.None || _entering;
        string? code = c.FriendGame == FriendGameKind.Hosting && c.Phase == DuelPhase.Searching ? c.Client.FriendCode : null;
        Set(friendButtons, !friend || c.Phase == DuelPhase.Failed);
        Set(codeArea, c.FriendGame == FriendGameKind.Hosting && c.Phase == DuelPhase.Searching);
        Set(codeEntry, _entering || c.FriendGame == FriendGameKind.Joining);
        if (code != null)
        {
            if (codeText != null && codeText.text != code) codeText.text = code;
            int left = (int)Math.Ceiling(c.Client.FriendCodeSecondsLeft);
            string hint = "Your friend picks Duel, then Enter a code · open " + (left / 60).ToString(CultureInfo.InvariantCulture) + ":" + (left % 60).ToString("00", CultureInfo.InvariantCulture);
            if (codeHint != null && codeHint.text != hint) codeHint.text = hint;
        }
        else if (c.FriendGame == FriendGameKind.Hosting && codeText != null && c.Phase == DuelPhase.Searching && codeText.text != "…") { codeText.text = "…"; if (codeHint != null) codeHint.text = "Opening a code for your friend"; }
        if (c.Phase == DuelPhase.Failed)
        {
            if (title != null) title.text = "No duel this time";
            if (failure != null && c.Client.FailureReason is { } why && failure.text != why) failure.text = why;
            // The search failed (no server, no answer): nobody was waited for, so the offer does not say nobody came.
            if (offerText != null && offerText.text != InsteadOfServer) offerText.text = InsteadOfServer;
            // A friend's duel that did not open is tried again from its own buttons, not against the computer.
            computerOffer?.SetActive(!friend);
            return;
        }
        if (_entering && c.FriendGame == FriendGameKind.None) return; // typing the code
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
        if (since >= MultiplayerController.ComputerOfferSeconds && !c.AgainstComputer && !friend) computerOffer?.SetActive(true);
    }

    private static void Set(GameObject? o, bool on)
    {
        if (o != null && o.ActiveSelf != on) o.SetActive(on);
    }

    protected override void LateUpdate()
    {
        // Escape closes this panel first; the menu's exit prompt, opened by the same press, goes again.
        // Escape while typing a code lets the field go first (the field takes it); the next one closes the panel.
        bool typing = _fieldFocused || (codeField?.IsFocused ?? false);
        _fieldFocused = codeField?.IsFocused ?? false;
        if (panel != null && panel.ActiveSelf && Input.GetKeyDown("escape") && !typing)
        {
            Cancel();
            exitPanel?.SetActive(false);
        }
    }
}
