using System.Globalization;
using Archery.Engine;
using Archery.Game.Persistence;

namespace Archery.Game.Menu;

/// <summary>
/// One stage button of the menu's stage list. At set-up it reads the furthest cleared stage and shows
/// the button locked, open (the next stage to play) or cleared with its saved score and medal; a
/// cleared stage reports its score to its session's total. The button is set up with the menu, its
/// widgets when its session's page is first opened (<see cref="Show"/>). The button's control itself is bound by
/// the menu scene to the menu's <c>sceneLoad</c>.
/// </summary>
public class loadStage : Component
{
    public int sceneNo;
    public GameObject? unlockObj;
    public GameObject? lockObj;
    /// <summary>Medal pictures: gold, silver, bronze.</summary>
    public GameObject?[] medalObj = new GameObject?[3];
    public GameObject? pointWrapper;
    public UiText? PointText;
    public UiText? unlockLevelText, lockLevelText;
    public int sessionNo;
    public int sessionStartScene;
    private saveData? theGameData;
    private mainMenuManager? theMainMenu;
    private int UnloackSceneNo;
    private int SceneScore;
    private int SceneMedal;

    /// <summary>How the button showed itself at set-up.</summary>
    public StageButtonState State { get; private set; }

    protected override void Start()
    {
        theGameData = Find("gameData")?.GetComponent<saveData>();
        theMainMenu = Find("MainMenuManger")?.GetComponent<mainMenuManager>();
        theGameData?.loadScene();
        UnloackSceneNo = Prefs.GetInt(PrefKeys.SaveScene);

        if (sceneNo > UnloackSceneNo + 1) State = StageButtonState.Locked;
        else if (sceneNo == UnloackSceneNo + 1) State = StageButtonState.Open;
        else
        {
            State = StageButtonState.Cleared;
            theGameData?.loadGameData(sceneNo);
            SceneScore = Prefs.GetInt(PrefKeys.ScoreScene(sceneNo));
            SceneMedal = Prefs.GetInt(PrefKeys.MedalScene(sceneNo));
            theMainMenu?.addStagePoint(SceneScore, sessionNo);
        }
        _setUp = true;
        Show();
    }

    private bool _setUp;

    /// <summary>
    /// Puts the look chosen at set-up on the button's widgets. The menu builds a session's page when
    /// it is first opened and then calls this, so a page built after set-up shows the same.
    /// </summary>
    public void Show()
    {
        if (!_setUp) return;
        var number = (sceneNo - sessionStartScene).ToString(CultureInfo.InvariantCulture);
        if (unlockLevelText != null) unlockLevelText.text = number;
        if (lockLevelText != null) lockLevelText.text = number;
        unlockObj?.SetActive(State != StageButtonState.Locked);
        lockObj?.SetActive(State == StageButtonState.Locked);
        // The page opens with the focus on the next stage to play.
        if (State == StageButtonState.Open && unlockObj?.GetComponent<UiSelectable>() is { } control) control.focusPriority = 1;
        if (State != StageButtonState.Cleared) return;
        pointWrapper?.SetActive(true);
        if (PointText != null) PointText.text = SceneScore.ToString(CultureInfo.InvariantCulture);
        if (SceneMedal is >= 1 and <= 3) medalObj[SceneMedal - 1]?.SetActive(true);
    }
}

/// <summary>The three looks of a stage button.</summary>
public enum StageButtonState { Locked, Open, Cleared }
