using Archery.Engine;

namespace Archery.Game;

/// <summary>A dot on the daily-reward button while a day waits to be claimed in this visit.</summary>
public class rewardBadge : Component
{
    public readonly List<reWardScript> days = new();
    public GameObject? badge;
    private readonly List<bool> _claimed = new();

    /// <summary>Called by a day's claim control.</summary>
    public void Claimed(reWardScript day)
    {
        int i = days.IndexOf(day);
        if (i < 0) return;
        while (_claimed.Count < days.Count) _claimed.Add(false);
        _claimed[i] = true;
    }

    protected override void Update()
    {
        bool waiting = false;
        for (int i = 0; i < days.Count; i++)
            if (days[i].State == RewardDayState.Claimable && !(i < _claimed.Count && _claimed[i])) { waiting = true; break; }
        if (badge != null && badge.ActiveSelf != waiting) badge.SetActive(waiting);
    }
}
