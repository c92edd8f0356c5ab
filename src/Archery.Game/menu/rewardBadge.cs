using Archery.Engine;

namespace Archery.Game.Menu;

/// <summary>
/// A dot on the daily-reward button while a day waits to be claimed in this visit: a day panel shows its
/// claimable form exactly while it is claimable and not yet claimed, so the forms on show say it.
/// </summary>
public class rewardBadge : Component
{
    public readonly List<reWardScript> days = new();
    public GameObject? badge;

    protected override void Update()
    {
        bool waiting = false;
        for (int i = 0; i < days.Count; i++)
            if (days[i].activeObj is { ActiveSelf: true }) { waiting = true; break; }
        if (badge != null && badge.ActiveSelf != waiting) badge.SetActive(waiting);
    }
}
