using System.Globalization;
using Archery.Engine;

namespace Archery.Game;

/// <summary>
/// One stage button of the menu's stage list. At set-up it reads the furthest cleared stage and shows
/// the button locked, open (the next stage to play) or cleared with its saved score and medal; a
/// cleared stage reports its score to its session's total. The button's control itself is bound by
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
        var number = (sceneNo - sessionStartScene).ToString(CultureInfo.InvariantCulture);
        if (unlockLevelText != null) unlockLevelText.text = number;
        if (lockLevelText != null) lockLevelText.text = number;
        UnloackSceneNo = Prefs.GetInt(PrefKeys.SaveScene);

        if (sceneNo > UnloackSceneNo + 1)
        {
            unlockObj?.SetActive(false);
            lockObj?.SetActive(true);
            State = StageButtonState.Locked;
            return;
        }
        if (sceneNo == UnloackSceneNo + 1)
        {
            unlockObj?.SetActive(true);
            lockObj?.SetActive(false);
            State = StageButtonState.Open;
            return;
        }

        unlockObj?.SetActive(true);
        lockObj?.SetActive(false);
        State = StageButtonState.Cleared;
        theGameData?.loadGameData(sceneNo);
        SceneScore = Prefs.GetInt(PrefKeys.ScoreScene(sceneNo));
        SceneMedal = Prefs.GetInt(PrefKeys.MedalScene(sceneNo));
        pointWrapper?.SetActive(true);
        if (PointText != null) PointText.text = SceneScore.ToString(CultureInfo.InvariantCulture);
        theMainMenu?.addStagePoint(SceneScore, sessionNo);
        if (SceneMedal is >= 1 and <= 3) medalObj[SceneMedal - 1]?.SetActive(true);
    }
}

/// <summary>The three looks of a stage button.</summary>
public enum StageButtonState { Locked, Open, Cleared }
