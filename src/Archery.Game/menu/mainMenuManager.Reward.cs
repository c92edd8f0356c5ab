using Archery.Engine;
using Archery.Game.Persistence;
using Archery.Game.Platforms;

namespace Archery.Game.Menu;

public partial class mainMenuManager
{
    /// <summary>Days in one reward cycle.</summary>
    public const int CycleDays = 7;

    /// <summary>
    /// Counts the days of the reward cycle, starting it (with the starting money) on the first run and
    /// starting it over once its week has gone by or the year has turned.
    /// </summary>
    public void GetPassingDay()
    {
        gameData?.loadStartTime();
        nowToday = Platform.Clock(Engine).DayOfYear;
        firstStartTime = Prefs.GetInt(PrefKeys.StartTime);
        int startDay = firstStartTime;
        if (firstStartTime == 0)
        {
            gameData?.saveStartTime(nowToday);
            // A lost start-day file must not wipe the money of a player who has played before.
            if (gameData != null && !gameData.HasFile(SaveFiles.Money)) gameData.saveMoney(StartingMoney);
            startDay = nowToday;
        }
        else if (CycleIsOver(firstStartTime, nowToday))
        {
            gameData?.saveStartTime(nowToday);
            gameData?.saveReward(0, 0, 0, 0, 0, 0, 0);
        }
        passingDay = nowToday - startDay;
    }

    /// <summary>
    /// A cycle starts over once seven days have passed since its start (every day has had its turn),
    /// or when today's day of the year lies before the start day: the year has turned (or the clock
    /// was set back), and counting on from the old start would keep every day locked for most of a year.
    /// </summary>
    public static bool CycleIsOver(int startDay, int today) => today < startDay || today - startDay >= CycleDays;

    /// <summary>Marks a day of the cycle as taken, keeping the days taken before.</summary>
    public void RewardDay(int dayIs)
    {
        gameData?.loadReward();
        int V(int k) => k == dayIs ? 1 : Prefs.GetInt(PrefKeys.DayRe(k));
        gameData?.saveReward(V(1), V(2), V(3), V(4), V(5), V(6), V(7));
    }

    /// <summary>
    /// Pays a reward: the target of the money display rises by the payment, and the saved money is the
    /// money saved before plus the payment, however far the display has moved yet.
    /// </summary>
    public void RewardMoney(int money)
    {
        moneyAdd += money;
        gameData?.saveMoney(moneyAdd);
    }
}
