using Archery.Game;

namespace Archery.Game.Tests.Menu;

/// <summary>The daily reward through the real menu: the cycle's days, claims and payments.</summary>
public class DailyRewardTests
{
    [Fact]
    public void First_run_grants_the_starting_money_and_starts_the_cycle_today()
    {
        using var m = new MenuHarness(dayOfYear: 100);
        Assert.Equal(100, m.ReadSave(SaveFiles.StartTime).FirstStartTime);
        Assert.Equal(500, m.ReadSave(SaveFiles.Money).moneyRat);
        Assert.Equal(0, m.Menu.passingDay);
        Assert.Equal("500", m.Text("MoneyText"));
        Assert.Equal("claimable,locked,locked,locked,locked,locked,locked", m.DayForms());
        Assert.True(m.Visible("RewardDot"));
    }

    [Fact]
    public void A_lost_start_day_restarts_the_cycle_without_wiping_the_money()
    {
        using var m = new MenuHarness(dayOfYear: 40, seed: h => h.SeedMoney(2300));
        Assert.Equal(40, m.ReadSave(SaveFiles.StartTime).FirstStartTime);
        Assert.Equal(2300, m.ReadSave(SaveFiles.Money).moneyRat);
        Assert.Equal("2300", m.Text("MoneyText"));
    }

    // Cycles started on `start`, flags as saved, the menu opened on `today`.
    [Theory]
    [InlineData(100, 100, "0000000", 0, "claimable,locked,locked,locked,locked,locked,locked")]
    [InlineData(100, 103, "0000000", 3, "claimable,claimable,claimable,claimable,locked,locked,locked")]
    [InlineData(100, 103, "1100000", 3, "taken,taken,claimable,claimable,locked,locked,locked")]
    [InlineData(100, 106, "1111110", 6, "taken,taken,taken,taken,taken,taken,claimable")]
    // A taken day whose time has not come shows locked, not taken.
    [InlineData(100, 101, "1011000", 1, "taken,claimable,locked,locked,locked,locked,locked")]
    // A flag that is neither 0 nor 1 shows locked.
    [InlineData(100, 102, "3000000", 2, "locked,claimable,claimable,locked,locked,locked,locked")]
    // A leap year's last days count on to 366 in the same cycle.
    [InlineData(362, 366, "1000000", 4, "taken,claimable,claimable,claimable,claimable,locked,locked")]
    public void Days_open_one_a_day_from_the_start_and_taken_days_stay_taken(int start, int today, string flags, int passing, string forms)
    {
        using var m = new MenuHarness(dayOfYear: today, seed: h =>
        {
            h.SeedStart(start);
            h.SeedMoney(700);
            h.SeedFlags(flags.Select(c => c - '0').ToArray());
        });
        Assert.Equal(passing, m.Menu.passingDay);
        Assert.Equal(forms, m.DayForms());
        Assert.Equal(start, m.ReadSave(SaveFiles.StartTime).FirstStartTime);
        Assert.Equal(700, m.ReadSave(SaveFiles.Money).moneyRat);
    }

    [Fact]
    public void A_daily_player_claims_a_day_on_each_visit_and_a_new_cycle_follows_the_seventh()
    {
        using var m = new MenuHarness(dayOfYear: 200);
        for (int day = 1; day <= 7; day++)
        {
            if (day > 1) { m.Clock.AdvanceDays(1); m.Visit(); }
            Assert.Equal("claimable", m.DayForm(day));
            if (day < 7) Assert.Equal("locked", m.DayForm(day + 1));
            m.OpenReward();
            m.Click("Day" + day + "/Claimable/Claim");
            Assert.Equal("taken", m.DayForm(day));
        }
        Assert.Equal(new[] { 1, 1, 1, 1, 1, 1, 1 }, m.Flags());
        Assert.Equal(500 + MenuRewardPanelPayments(7), m.ReadSave(SaveFiles.Money).moneyRat);

        // A week after the start the cycle starts over: today is its first day and every flag is cleared.
        m.Clock.AdvanceDays(1);
        m.Visit();
        Assert.Equal(207, m.ReadSave(SaveFiles.StartTime).FirstStartTime);
        Assert.Equal(new int[7], m.Flags());
        Assert.Contains("claimable", m.DayForms());
        // From the next visit on, the new cycle counts from its own start.
        m.Visit();
        Assert.Equal(0, m.Menu.passingDay);
        Assert.Equal("claimable,locked,locked,locked,locked,locked,locked", m.DayForms());
    }

    [Theory]
    [InlineData(2026, 360, 3)]  // over the turn of an ordinary year
    [InlineData(2024, 366, 1)]  // a cycle started on a leap year's 31 December
    public void After_the_turn_of_the_year_the_cycle_starts_over_and_no_day_stays_locked(int year, int start, int today)
    {
        using var m = new MenuHarness(dayOfYear: start, year: year);
        Assert.Equal(start, m.ReadSave(SaveFiles.StartTime).FirstStartTime);
        m.OpenReward();
        m.Click("Day1/Claimable/Claim");

        m.Clock.DayOfYear = today;
        m.Clock.Year = year + 1;
        m.Visit();
        // This visit still counts from the old start day (a negative count): every day waits.
        Assert.True(m.Menu.passingDay < 0);
        Assert.Equal("locked,locked,locked,locked,locked,locked,locked", m.DayForms());
        Assert.Equal(today, m.ReadSave(SaveFiles.StartTime).FirstStartTime);
        Assert.Equal(new int[7], m.Flags());

        m.Visit();
        Assert.Equal(0, m.Menu.passingDay);
        Assert.Equal("claimable", m.DayForm(1));
        m.Clock.AdvanceDays(3);
        m.Visit();
        Assert.Equal("claimable,claimable,claimable,claimable,locked,locked,locked", m.DayForms());
    }

    [Theory]
    [InlineData(100, 99, true)]
    [InlineData(100, 100, false)]
    [InlineData(100, 106, false)]
    [InlineData(100, 107, true)]
    [InlineData(366, 1, true)]
    [InlineData(1, 366, true)]
    public void The_cycle_is_over_after_a_week_or_when_the_year_has_turned(int start, int today, bool over) =>
        Assert.Equal(over, mainMenuManager.CycleIsOver(start, today));

    [Fact]
    public void Claims_in_one_visit_keep_the_earlier_claims_and_pay_each_day_in_full()
    {
        using var m = new MenuHarness(dayOfYear: 50, seed: h =>
        {
            h.SeedStart(45);
            h.SeedMoney(400);
            h.SeedFlags(1, 1, 0, 0, 0, 0, 0);
        });
        m.OpenReward();
        m.Click("Day3/Claimable/Claim");
        Assert.Equal(new[] { 1, 1, 1, 0, 0, 0, 0 }, m.Flags());
        // The next claim follows at once, while the display is still moving towards the first payment.
        m.Click("Day4/Claimable/Claim");
        Assert.NotEqual(m.Menu.MoneyTarget, m.Menu.CurrentMoney);
        m.Click("Day5/Claimable/Claim");
        Assert.Equal(new[] { 1, 1, 1, 1, 1, 0, 0 }, m.Flags());
        int paid = MenuRewardPayment(3) + MenuRewardPayment(4) + MenuRewardPayment(5);
        Assert.Equal(400 + paid, m.ReadSave(SaveFiles.Money).moneyRat);
        Assert.Equal("taken,taken,taken,taken,taken,claimable,locked", m.DayForms());

        // A claim outside the week writes the flags back as they were.
        m.Menu.RewardDay(9);
        Assert.Equal(new[] { 1, 1, 1, 1, 1, 0, 0 }, m.Flags());

        m.Visit();
        Assert.Equal("taken,taken,taken,taken,taken,claimable,locked", m.DayForms());
        Assert.Equal((400 + paid).ToString(), m.Text("MoneyText"));
    }

    [Fact]
    public void A_payment_moves_the_money_display_over_several_frames_up_to_the_exact_amount()
    {
        using var m = new MenuHarness(dayOfYear: 10);
        m.OpenReward();
        Assert.Equal("500", m.Text("RewardMoneyText"));
        m.Click("Day1/Claimable/Claim");
        Assert.Equal(550, m.ReadSave(SaveFiles.Money).moneyRat);
        var seen = new List<int>();
        for (int i = 0; i < 30; i++)
        {
            m.Host.Step();
            seen.Add(int.Parse(m.Text("MoneyText")));
        }
        Assert.True(seen.Distinct().Count() >= 4, string.Join(" ", seen));
        Assert.Equal(seen.OrderBy(v => v), seen);
        Assert.Equal(550, seen[^1]);
        Assert.Equal("550", m.Text("RewardMoneyText"));
        // Nothing is left to claim: the button's dot has gone.
        Assert.False(m.Visible("RewardDot"));
    }

    private static int MenuRewardPayment(int day) => MenuRewardPanel.Payments[day - 1];
    private static int MenuRewardPanelPayments(int days) => MenuRewardPanel.Payments.Take(days).Sum();
}
