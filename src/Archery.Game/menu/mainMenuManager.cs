using Archery.Engine;
using Archery.Game.Content;
using Archery.Game.Persistence;
using Archery.Game.Platforms;
using Archery.Game.Services;
using Archery.Game.UI;

namespace Archery.Game.Menu;

/// <summary>
/// The main menu's controller, on "MainMenuManger": the money with its moving display, the session
/// point totals, the daily reward's day count, claims and payments, the exit panel on the back key,
/// the update prompt, the sound settings, the link to the game's page, and the moves to the stages through the
/// loading screen.
/// </summary>
public partial class mainMenuManager : Component
{
    public GameObject? ExitMenuObj;
    public GameObject? updateUrlMenu;
    public saveData? gameData;
    public UiText? MoneyText;
    public UiText? rewardMoney;
    public UiText? pointSession1, pointSession2, pointSession3;
    public UiText? TotalPointText;
    public int passingDay;
    public int loadingPage = Stages.LoadingScene;
    public playServiceScript? thePlayService;
    /// <summary>Where an address that could not be opened is shown for the player to copy.</summary>
    public menuNotice? theNotice;
    private firebaseController? theFirebase;
    private bool pauseToggle;
    private bool boolSound = true;
    private bool boolMusic = true;
    private bool isFirebaseControl = true;
    private int firstStartTime;
    private int nowToday;
    private int currentMoney;
    private int moneyAdd;
    private int pointSession_1, pointSession_2, pointSession_3;
    private int totalPoint;

    /// <summary>The money a player starts with, granted on the first run.</summary>
    public const int StartingMoney = 500;

    /// <summary>The money on display (moving towards <see cref="MoneyTarget"/>).</summary>
    public int CurrentMoney => currentMoney;
    public int MoneyTarget => moneyAdd;
    /// <summary>The sum of the saved session totals as shown, and as the leaderboard gets it.</summary>
    public int TotalPoint => totalPoint;

    private readonly NumberLabels _labels = new();

    protected override void Awake()
    {
        // A stage left from its pause panel must not leave the menu paused.
        Time.timeScale = 1f;
        GetPassingDay();
    }

    protected override void Start()
    {
        gameData?.loadMoney();
        currentMoney = moneyAdd = Prefs.GetInt(PrefKeys.Money);
        for (int s = 1; s <= 3; s++) gameData?.loadSessionPoint(s);
        int p1 = Prefs.GetInt(PrefKeys.SesPoint(1)), p2 = Prefs.GetInt(PrefKeys.SesPoint(2)), p3 = Prefs.GetInt(PrefKeys.SesPoint(3));
        totalPoint = p1 + p2 + p3;
        _labels.Show(pointSession1, p1);
        _labels.Show(pointSession2, p2);
        _labels.Show(pointSession3, p3);
        _labels.Show(TotalPointText, totalPoint);

        // The toggles start from the saved settings, so touching one never flips the other.
        gameData?.loadSound();
        boolSound = PrefKeys.IsOn(Prefs.GetInt(PrefKeys.SoundOnOff));
        boolMusic = PrefKeys.IsOn(Prefs.GetInt(PrefKeys.MusicOnOff));

        // A returning player signs in at once; at the first start the name prompt signs in once answered,
        // so the account is made under the name the player picks.
        if (Platform.Profile(Engine).NameChosen) thePlayService?.SignIn();
        theFirebase = Find("firebaseManager")?.GetComponent<firebaseController>();
        if (Prefs.GetInt(PrefKeys.UpdateIs) == 1) updateUrlMenu?.SetActive(true);
    }

    protected override void Update()
    {
        _labels.Show(MoneyText, currentMoney);
        _labels.Show(rewardMoney, currentMoney);
        MoveMoneyDisplay();

        // One toggle per press of the back key; a held key must not flip the panel every frame. A page
        // or notice over the menu is closed first.
        // The pad's Start opens (and closes) the exit card when no page or panel is up.
        bool start = Input.GetPadButtonDown(PadButton.Start) && !backPanel.AnyOpen(Engine);
        if (start || (Input.GetKeyDown("escape") && !backPanel.CloseTopmost(Engine)))
        {
            // A panel closed by its own button leaves the key's idea of it behind: follow the panel.
            if (ExitMenuObj != null) pauseToggle = ExitMenuObj.ActiveSelf;
            ExitMenuObj?.SetActive(!pauseToggle);
            pauseToggle = !pauseToggle;
        }

        AudioRequests.BackgroundMusic(Engine, 0.5f);

        // Once per visit: start a fetch and copy the values active now (the fetch's own values
        // reach the store at the next visit).
        if (theFirebase != null && theFirebase.isFirebaseInitialized && isFirebaseControl)
        {
            theFirebase.FetchDataAsync();
            theFirebase.DisplayData();
            isFirebaseControl = false;
        }
    }

    /// <summary>Eases the shown money towards the target, about half the way per frame at 60 frames a second.</summary>
    private void MoveMoneyDisplay()
    {
        if (currentMoney == moneyAdd) return;
        float t = MathEx.Clamp01(Time.deltaTime * 60f * 0.5f);
        if (t <= 0f) return;
        int next = (int)MathEx.SmoothStep(currentMoney, moneyAdd, t);
        // Truncation alone would stop one short of the target for ever.
        if (next == currentMoney) next = moneyAdd;
        currentMoney = next;
    }

    // ---- session totals ---------------------------------------------------------------------

    /// <summary>
    /// Adds a cleared stage's saved score to its session's running total, and saves the total once it
    /// is above the saved one. The saved total is read afresh for the comparison, so a total is never
    /// written lower than what the file holds.
    /// </summary>
    public void addStagePoint(int point, int sessionNo)
    {
        int running;
        switch (sessionNo)
        {
            case 1: running = pointSession_1 += point; break;
            case 2: running = pointSession_2 += point; break;
            case 3: running = pointSession_3 += point; break;
            default: return;
        }
        gameData?.loadSessionPoint(sessionNo);
        if (Prefs.GetInt(PrefKeys.SesPoint(sessionNo)) < running) gameData?.saveSessionPoint(running, sessionNo);
    }

    // ---- moves ------------------------------------------------------------------------------

    /// <summary>Opens a scene through the loading screen.</summary>
    public void sceneLoad(int scene)
    {
        Prefs.SetInt(PrefKeys.SceneNo, scene);
        SceneManager.LoadScene(loadingPage);
    }

    public void QuitGame() => Engine.Quit();

    // ---- online services --------------------------------------------------------------------

    public void LeaderboardShow() => thePlayService?.ShowLeaderboard();

    public void AddLeaderboarScore() => thePlayService?.AddLdbScore(totalPoint);

    // ---- settings ---------------------------------------------------------------------------

    public void soundToggle()
    {
        boolSound = !boolSound;
        gameData?.saveSound(boolSound, boolMusic);
    }

    public void musicToggle()
    {
        boolMusic = !boolMusic;
        gameData?.saveSound(boolSound, boolMusic);
    }

    // ---- addresses --------------------------------------------------------------------------

    public void updateUrl() => UrlOpen(Prefs.GetString(PrefKeys.UpdateUrl));

    /// <summary>Opens the game's own page, and logs the address.</summary>
    public void likeBtn()
    {
        var url = Platform.GamePageUrl(Engine);
        UrlOpen(url);
        Print(url);
    }

    public const string OpenFailedTitle = "Could not open the page";

    /// <summary>
    /// Opens a web address in the platform's browser (anything else is refused and logged). When
    /// nothing opens, a notice shows the address so the player can copy it into a browser.
    /// </summary>
    public void UrlOpen(string url)
    {
        if (Platform.OpenUrl(Engine, url)) return;
        var shown = SafeUrlOpener.Validate(url);
        theNotice?.Show(shown != null ? "Open this address in your browser:\n" + shown : "There is no web address to open.", OpenFailedTitle);
    }

    // ---- small control helpers --------------------------------------------------------------

    public void HideObj(GameObject? hide) => hide?.SetActive(false);
    public void ShowObj(GameObject? show) => show?.SetActive(true);
    public void scale(GameObject? selectObj) { if (selectObj != null) selectObj.Transform.LocalScale = new System.Numerics.Vector3(1.2f); }
    public void scaleNormal(GameObject? selectObj) { if (selectObj != null) selectObj.Transform.LocalScale = System.Numerics.Vector3.One; }
    public void ButtonSound() => AudioRequests.Play(Engine, SoundBank.ButtonUi);
    public void ButtonSound2() => AudioRequests.Play(Engine, SoundBank.Button);
}
