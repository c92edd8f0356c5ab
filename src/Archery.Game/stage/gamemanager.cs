using System.Globalization;
using Archery.Engine;
using Archery.Game.Content;
using Archery.Game.Persistence;
using Archery.Game.Platforms;
using Archery.Game.Services;
using Archery.Game.Shooting;
using Archery.Game.UI;

namespace Archery.Game.Stage;

/// <summary>
/// The stage manager on "gameManager": arrows left, score, money and the stage's scene index; the
/// heads-up display; the result step; pause, zoom and the moves between scenes.
/// </summary>
public partial class gamemanager : Component
{
    public saveData? gameData;
    public GameObject? gamePauseMenu;
    public GameObject? OverOrClearMenu;
    public GameObject? notEnoughMenu;
    public GameObject? MoreArrowNoti;
    public int targetRang;
    public UiText? targetRangText;
    public int MaxArrow;
    public UiText? arrowCountText;
    public UiText? tagertScoreInfo;
    public UiText? targetScoreText;
    public UiText? goldInfo, silverInfo, bronzeInfo;
    public int goldScore, silverScore, bronzeScore;
    public UiText? totalScore;
    public UiText? score1st, score2nd, score3rd, score4th, score5th;
    public UiText? MoneyText, MoneyTextenough;
    public bool gameOver;
    public UiText? GoLevelText;
    public GameObject? SuccesObj, FailedObj;
    public UiText? BestScore;
    /// <summary>This stage's own record (its last cleared score, as its button in the stage list shows it).</summary>
    public UiText? StageBestScore;
    public UiText? GoSocreText, GoAddMoneyText;
    public GameObject?[] MedalObj = new GameObject?[3];
    public Camera? theCamera;
    /// <summary>Coins that fly to the money counter when the stage pays.</summary>
    public coinFlight? theCoins;
    private raycastShoot? theRaycast;
    private bool pauseToggle;
    public int currentArrow;
    private int currentScore;
    private int i;
    private bool isOverMenu;
    private bool isMoreArrow;
    private int currentScene;
    private int sessionSceneStart;
    private UiText? levelMenuInfo;
    public int currentMoney;
    private UiButton? nextBTN;
    private UiImage? nextBTNImg;
    private bool xt = true;

    /// <summary>The stage score so far.</summary>
    public int CurrentScore => currentScore;
    /// <summary>The scene index of this stage.</summary>
    public int CurrentScene => currentScene;
    public bool IsMoreArrow => isMoreArrow;

    // The display shows plain integers; keep the last one written so a frame costs no new string.
    private readonly NumberLabels _labels = new();

    protected override void Start()
    {
        FindObjectOfType<admobAds>()?.RequestInterstitial();
        currentScene = SceneManager.Current.BuildIndex;
        gameData?.loadHighscore();
        gameData?.loadMoney();
        gameData?.loadScene();
        sessionSceneStart = Stages.SessionStart(currentScene);
        currentMoney = Prefs.GetInt(PrefKeys.Money);
        isOverMenu = true;
        Time.timeScale = 1f;
        gameOver = false;
        currentArrow = MaxArrow;
        currentScore = 0;
        foreach (var s in ScoreSlots()) SetText(s, "-");
        SetText(GoLevelText, Num(currentScene - sessionSceneStart));
        SetText(BestScore, Num(Prefs.GetInt(PrefKeys.HighScore)));
        gameData?.loadGameData(currentScene);
        SetText(StageBestScore, Num(Prefs.GetInt(PrefKeys.ScoreScene(currentScene))));
        SetText(tagertScoreInfo, Num(bronzeScore));
        SetText(goldInfo, Num(goldScore));
        SetText(silverInfo, Num(silverScore));
        SetText(bronzeInfo, Num(bronzeScore));
        SetText(targetRangText, Num(targetRang) + "m");
        theRaycast = Find("Main Camera")?.GetComponent<raycastShoot>();
        levelMenuInfo = Find("LevelText")?.GetComponent<UiText>();
        SetText(levelMenuInfo, Num(currentScene - sessionSceneStart));
    }

    protected override void Update()
    {
        _labels.Show(arrowCountText, currentArrow);
        _labels.Show(targetScoreText, bronzeScore);
        _labels.Show(totalScore, currentScore);
        _labels.Show(MoneyText, currentMoney);
        _labels.Show(MoneyTextenough, currentMoney);

        GameOverOrClear();

        // One toggle per press of Escape (a held key would flip the pause every frame); a panel over
        // the stage (the result, the offer, a notice, an advert) is closed first.
        // The pad's Start pauses and resumes, and leaves the stage's other panels alone.
        bool start = Input.GetPadButtonDown(PadButton.Start) && !backPanel.AnyOpen(Engine);
        if (start || (Input.GetKeyDown("escape") && !backPanel.CloseTopmost(Engine)))
        {
            if (pauseToggle) resumeGame();
            else pauseGame();
        }

        AudioRequests.BackgroundMusic(Engine, 0.5f);
    }

    private UiText?[] ScoreSlots() => new[] { score1st, score2nd, score3rd, score4th, score5th };

    public void addScore(int score)
    {
        int slot = i;
        i++;
        switch (slot)
        {
            case 0: SetText(score1st, Num(score)); break;
            case 1: SetText(score2nd, Num(score)); break;
            case 2: SetText(score3rd, Num(score)); break;
            case 3: SetText(score4th, Num(score)); break;
            case 4: SetText(score5th, Num(score)); break;
        }
        currentScore += score;
    }

    private readonly List<(System.Numerics.Vector2 At, int Points)> _landings = new();

    /// <summary>Where each scoring arrow of the stage struck the face (in face radii) and what it scored.</summary>
    public IReadOnlyList<(System.Numerics.Vector2 At, int Points)> Landings => _landings;

    /// <summary>Notes a scoring hit on a target's face, for the result card's picture.</summary>
    public void NoteLanding(System.Numerics.Vector2 onFace, int points) => _landings.Add((onFace, points));

    public void LessArrow()
    {
        if (currentArrow >= 1) currentArrow--;
    }

    public void addArrow() => currentArrow++;

    public void MoneyAdd(int money)
    {
        currentMoney += money;
        gameData?.saveMoney(currentMoney);
    }

    public void MoneyLess(int money)
    {
        if (currentMoney < money)
        {
            notEnoughMenu?.SetActive(true);
            return;
        }
        currentMoney -= money;
        gameData?.saveMoney(currentMoney);
    }

    public void Zoom(float zoomX)
    {
        if (theCamera == null) return;
        theCamera.fieldOfView -= zoomX;
        Print(theCamera.fieldOfView.ToString(CultureInfo.InvariantCulture));
    }

    public void ZoomReset()
    {
        if (theCamera != null) theCamera.fieldOfView = 60f;
    }

    public void MoreArrowButton()
    {
        // The advert asked for when the arrows ran out waits behind the offer; bought arrows mean
        // the stage goes on, so it is dropped and asked for again when the stage really ends.
        if (!xt)
        {
            FindObjectOfType<admobAds>()?.withdrawFullScreenAd();
            xt = true;
        }
        gameOver = false;
        StagePlay.AimAgain(theRaycast);
    }

    public void MoreArrowBool(bool boolArrow) => isMoreArrow = boolArrow;

    /// <summary>Pauses, from Escape or the pause button alike, so the next Escape resumes whichever paused.</summary>
    public void pauseGame() => pauseToggle = StagePlay.Pause(Time, gamePauseMenu);

    public void resumeGame() => pauseToggle = StagePlay.Resume(Time, gamePauseMenu);

    public void HideObj(GameObject? hide) => hide?.SetActive(false);
    public void ShowObj(GameObject? show) => show?.SetActive(true);
    public void ButtonSound() => AudioRequests.Play(Engine, "buttonUi");
    public void ButtonSound2() => AudioRequests.Play(Engine, "button");
    public void scale(float scale) => Transform.LocalScale = new System.Numerics.Vector3(scale, scale, scale);

    // ---- scene moves --------------------------------------------------------------------------

    /// <summary>Plays this stage again, directly.</summary>
    public void restartGame() => SceneManager.LoadScene(currentScene);

    /// <summary>Shows the advert, stores the following stage and opens the loading screen.</summary>
    public void nextScene()
    {
        FindObjectOfType<admobAds>()?.showFullScreenAd();
        Prefs.SetInt(PrefKeys.SceneNo, currentScene + 1);
        SceneManager.LoadScene(Stages.LoadingScene);
    }

    public void sceneLoad(int scene) => SceneManager.LoadScene(scene);

    // ---- helpers ------------------------------------------------------------------------------

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static void SetText(UiText? t, string s) { if (t != null) t.text = s; }
}
