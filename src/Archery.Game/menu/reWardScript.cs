using System.Globalization;
using Archery.Engine;
using Archery.Game.Persistence;

namespace Archery.Game.Menu;

/// <summary>
/// One day panel of the daily reward. At set-up it shows the day's payment and number and picks one
/// of its three forms: claimable, taken or locked. A claim does not recompute the form: the claim
/// control switches the panel itself.
/// </summary>
public class reWardScript : Component
{
    public GameObject? activeObj;
    public GameObject? unActiveOjb;
    public GameObject? takenObj;
    public List<UiText> CoinText = new();
    public List<UiText> DayText = new();
    public int givenCoin;
    public int dayNo;
    private int passDay;
    private mainMenuManager? theMenuManger;
    private saveData? gameData;
    private int rewardDay;

    protected override void Start()
    {
        theMenuManger = Find("MainMenuManger")?.GetComponent<mainMenuManager>();
        gameData = Find("gameData")?.GetComponent<saveData>();
        gameData?.loadReward();
        var coin = givenCoin.ToString(CultureInfo.InvariantCulture);
        var day = dayNo.ToString(CultureInfo.InvariantCulture);
        foreach (var t in CoinText) t.text = coin;
        foreach (var t in DayText) t.text = day;
        rewardDay = Prefs.GetInt(PrefKeys.DayRe(dayNo));
        passDay = theMenuManger?.passingDay ?? 0;
        Print(passDay.ToString(CultureInfo.InvariantCulture));

        RewardDayState state;
        if (passDay < dayNo - 1) state = RewardDayState.Locked;
        else if (rewardDay == 1) state = RewardDayState.Taken;
        else if (rewardDay == 0) state = RewardDayState.Claimable;
        else state = RewardDayState.Locked;

        activeObj?.SetActive(state == RewardDayState.Claimable);
        takenObj?.SetActive(state == RewardDayState.Taken);
        unActiveOjb?.SetActive(state == RewardDayState.Locked);
    }
}

/// <summary>The three forms of a day panel.</summary>
public enum RewardDayState { Locked, Claimable, Taken }
