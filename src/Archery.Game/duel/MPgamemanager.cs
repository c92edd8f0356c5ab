using Archery.Engine;
using Archery.Game.Content;
using Archery.Game.Persistence;
using Archery.Game.Platforms;
using Archery.Game.Shooting;
using Archery.Game.UI;

namespace Archery.Game.Duel;

/// <summary>
/// The duel's match manager on "gameManager": both players' arrows left and scores, pause, sounds,
/// zoom and the moves between scenes; and the end of the duel, once both have shot their arrows and
/// nothing is in flight, with the result panel (or the panel that says the opponent left).
/// </summary>
public class MPgamemanager : Component
{
    public saveData? gameData;
    public GameObject? gamePauseMenu;
    public GameObject? OverOrClearMenu;
    public int MaxArrow;
    public UiText? totalScore;
    public UiText? totalScoreOpp;
    public UiText? arrowCountInfo;
    public UiText? arrowCountInfoOpp;
    public bool gameOver;
    public float MenuTimeRat = 3f;
    public float CameMoveTimeRat = 0.5f;
    public RaycastHit hit;
    public GameObject? ArcheryObj;
    public GameObject? mainCamera;
    public Camera? theCamera;
    public raycastShoot? theRaycast;
    public bool pauseToggle;
    public int currentArrow;
    public int currentArrowOpp;
    public int currentScore;
    public int currentScoreOpp;
    public int i;
    public float MenuTime;
    public float CamMoveTime;
    public float MenuTime2, CamMoveTime2;
    public bool isOverMenu;
    public bool isMoreArrow;
    public bool menuBool;
    public int currentScene;
    public int sessionSceneStart;
    public int currentMoney;

    // ---- the end of the duel (result panel) ----
    /// <summary>The result panel; <see cref="resultTitle"/> says who won, the totals go under it.</summary>
    public GameObject? resultPanel;
    public UiText? resultTitle;
    public UiText? resultDetail;
    public UiText? resultScore;
    public UiText? resultScoreOpp;
    /// <summary>Seconds between the last shot settling and the result showing.</summary>
    public float resultDelay = 1f;

    /// <summary>What the panel offers next: a rematch after a duel played out, a new search when the opponent left.</summary>
    public GameObject? rematchButton;
    public GameObject? findAnotherButton;

    public const string Win = "You win", Lose = "You lose", Draw = "Draw", Left = "Your opponent left";
    public const string ServerClosed = "The duel server closed", ConnectionLost = "Lost the connection to the duel server";

    /// <summary>Whether <paramref name="outcome"/> is a duel cut short (no winner) rather than one played out.</summary>
    public static bool IsCutShort(string? outcome) => outcome is Left or ServerClosed or ConnectionLost;

    /// <summary>The duel is decided (or cut short): what the result panel says, else null.</summary>
    public string? Outcome { get; private set; }

    private MPgameUpdate? _state;
    private double _settledSince = -1;
    private readonly NumberLabels _labels = new();

    protected override void Start()
    {
        currentScene = SceneManager.Current.BuildIndex;
        gameData?.loadHighscore();
        gameData?.loadMoney();
        gameData?.loadScene();
        if (Stages.IsStage(currentScene)) sessionSceneStart = Stages.SessionStart(currentScene);
        currentMoney = Prefs.GetInt(PrefKeys.Money);
        isOverMenu = true;
        Time.timeScale = 1f;
        gameOver = false;
        currentArrow = currentArrowOpp = MaxArrow;
        currentScore = currentScoreOpp = 0;
        ArcheryObj = Find("ArcheryWrap");
        mainCamera = Find("Main Camera");
        theRaycast = mainCamera?.GetComponent<raycastShoot>();
        MenuTime = Time.time + MenuTimeRat;
        CamMoveTime = Time.time + CameMoveTimeRat;
        _state = Find(MPgameUpdate.ObjectName)?.GetComponent<MPgameUpdate>();
        resultPanel?.SetActive(false);
    }

    protected override void Update()
    {
        _labels.Show(totalScore, currentScore);
        _labels.Show(totalScoreOpp, currentScoreOpp);
        _labels.Show(arrowCountInfo, currentArrow);
        _labels.Show(arrowCountInfoOpp, currentArrowOpp);

        // One toggle per press of Escape (a held key would flip the pause every frame).
        // Escape on the end panel goes back to the menu, as from a stage's result.
        // The pad's Start pauses and resumes, and leaves the end panel alone.
        bool back = Input.GetKeyDown("escape") && !backPanel.CloseTopmost(Engine);
        bool start = Input.GetPadButtonDown(PadButton.Start) && !backPanel.AnyOpen(Engine);
        if ((back || start) && Outcome == null)
        {
            if (pauseToggle) resumeGame();
            else pauseGame();
        }

        AudioRequests.BackgroundMusic(Engine, 0.5f);
        WatchForTheEnd();
    }

    /// <summary>Both have shot every arrow and the last shot has settled here: the result, after a short look.</summary>
    private void WatchForTheEnd()
    {
        if (Outcome != null) return;
        if (currentArrow > 0 || currentArrowOpp > 0 || !ShotsSettled()) { _settledSince = -1; return; }
        // No further shot: the bow stops and the turn banners go at once, the panel follows.
        if (theRaycast != null) theRaycast.IsGameOver = true;
        if (_state != null) _state.duelEnded = true;
        if (_settledSince < 0) { _settledSince = Time.realtimeSinceStartup; return; }
        if (Time.realtimeSinceStartup - _settledSince < resultDelay) return;
        ShowResult(currentScore > currentScoreOpp ? Win : currentScore < currentScoreOpp ? Lose : Draw);
    }

    private bool ShotsSettled()
    {
        if (FindWithTag("arrow") != null) return false;
        if (_state != null && _state.boolInt == 1f) return false;
        var all = Engine.AllComponents;
        for (int k = 0; k < all.Count; k++)
            if (all[k] is MPgoBackArchery view && view.IsActiveAndEnabled && !view.GameObject.IsDestroyed && !view.DisplayOver) return false;
        return true;
    }

    /// <summary>The other player left (or the room was lost, <paramref name="why"/>): the duel ends here with the totals so far.</summary>
    public void OpponentLeft(string? why = null)
    {
        if (Outcome != null) return;
        ShowResult(IsCutShort(why) ? why! : Left);
    }

    private void ShowResult(string outcome)
    {
        Outcome = outcome;
        if (_state != null) _state.duelEnded = true;
        if (theRaycast != null) theRaycast.IsGameOver = true;
        if (pauseToggle) resumeGame();
        gamePauseMenu?.SetActive(false);
        bool cut = IsCutShort(outcome);
        if (resultTitle != null)
        {
            resultTitle.text = outcome;
            // The long lines of a duel cut short in a size that keeps them on the card.
            if (outcome.Length > 20) resultTitle.fontSize = MathF.Min(resultTitle.fontSize, 30f);
        }
        if (resultDetail != null)
            resultDetail.text = cut ? "The duel ends with the totals so far." : outcome == Draw ? "Level on points." : "After " + MaxArrow + " arrows each.";
        // Nobody to face again when the opponent or the server is gone: a new search instead, once the
        // opponent left (the server that closed or went away is left to the menu).
        rematchButton?.SetActive(!cut);
        findAnotherButton?.SetActive(outcome == Left);
        resultPanel?.GetComponent<buttonRow>()?.Arrange();
        _labels.Show(resultScore, currentScore);
        _labels.Show(resultScoreOpp, currentScoreOpp);
        resultPanel?.SetActive(true);
        Print("duel over: " + outcome + ", " + currentScore + " to " + currentScoreOpp);
        // A duel played to its end counts for the services' duel achievements (the local client keeps
        // them itself; online services judge the results both devices agreed on).
        if (!cut) Platform.GameServices(Engine).ReportDuelResult(outcome == Win);
        // A duel played to its end counts for the ratings once both devices report the same totals.
        if (!cut) MultiplayerController.Instance(Engine).ReportResult(currentScore, currentScoreOpp);
    }

    // Once the duel has its result the totals are final: an arrow still in the air when it ended
    // (the opponent left, the link went) lands without scoring, on this screen as on the panel.
    public void addScore(int score)
    {
        if (Outcome == null) currentScore += score;
    }

    public void addScoreOpp(int score)
    {
        if (Outcome == null) currentScoreOpp += score;
    }

    public void LessArrow()
    {
        if (currentArrow > 0) currentArrow--;
    }

    public void LessArrowOpp()
    {
        if (currentArrowOpp > 0) currentArrowOpp--;
    }

    public void addArrow() => currentArrow++;

    public void MoneyAdd(int money)
    {
        currentMoney += money;
        gameData?.saveMoney(currentMoney);
    }

    public void Zoom(float zoomX)
    {
        if (theCamera == null) return;
        theCamera.fieldOfView -= zoomX;
    }

    public void ZoomReset()
    {
        if (theCamera != null) theCamera.fieldOfView = 60f;
    }

    /// <summary>The zoom control: each press narrows the view one step (2×, 3×, 4×), the next goes back to 1×.</summary>
    public void ZoomStep()
    {
        if (theCamera == null) return;
        float factor = MathF.Round(60f / theCamera.fieldOfView);
        if (factor >= 4f) ZoomReset();
        else Zoom(theCamera.fieldOfView - 60f / (factor + 1f));
    }

    public void MoreArrowButton()
    {
        gameOver = false;
        StagePlay.AimAgain(theRaycast);
    }

    public void MoreArrowBool(bool boolArrow) => isMoreArrow = boolArrow;

    /// <summary>Pauses, from Escape or the pause button alike, so the next Escape resumes whichever paused.</summary>
    public void pauseGame() => pauseToggle = StagePlay.Pause(Time, gamePauseMenu);

    public void resumeGame() => pauseToggle = StagePlay.Resume(Time, gamePauseMenu);

    /// <summary>The pause panel's Resume: the same as a second press of Escape.</summary>
    public void ResumeButton() => resumeGame();

    public void HideObj(GameObject? hide) => hide?.SetActive(false);
    public void ShowObj(GameObject? show) => show?.SetActive(true);
    public void ButtonSound() => AudioRequests.Play(Engine, SoundBank.ButtonUi);
    public void ButtonSound2() => AudioRequests.Play(Engine, "button");
    public void scale(float s) => Transform.LocalScale = new System.Numerics.Vector3(s, s, s);

    public void restartGame() => SceneManager.LoadScene(currentScene);

    /// <summary>The duel has no following scene: "next" goes back to the menu.</summary>
    public void nextScene() => sceneLoad(Stages.MenuScene);

    public void sceneLoad(int scene) => SceneManager.LoadScene(scene);

    /// <summary>Leaves the room and goes back to the menu.</summary>
    public void LeaveToMenu()
    {
        _state?.LeaveGameMP();
        sceneLoad(Stages.MenuScene);
    }

    /// <summary>
    /// Asks the same opponent for another duel (the next opens once both asked); against the computer,
    /// or with nobody left to ask, looks for a new opponent of the same kind from the menu.
    /// </summary>
    public void Rematch()
    {
        var c = MultiplayerController.Instance(Engine);
        if (c.AskRematch()) return;
        c.RequestRematch();
        sceneLoad(Stages.MenuScene);
    }

    /// <summary>"Find another opponent": leaves this room and looks for a new one from the menu, whoever comes.</summary>
    public void FindAnotherOpponent()
    {
        MultiplayerController.Instance(Engine).FindAnotherOpponent();
        sceneLoad(Stages.MenuScene);
    }
}
