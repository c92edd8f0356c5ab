using Archery.Engine;

namespace Archery.Game.Shooting;

/// <summary>What a stage's manager and the duel's manager do alike: pause and resume, and take aim again after more arrows.</summary>
public static class StagePlay
{
    /// <summary>Stops the game clock and shows the pause panel; the manager keeps the returned state.</summary>
    public static bool Pause(GameTime time, GameObject? pauseMenu)
    {
        time.timeScale = 0f;
        pauseMenu?.SetActive(true);
        return true;
    }

    /// <summary>Starts the game clock again and hides the pause panel; the manager keeps the returned state.</summary>
    public static bool Resume(GameTime time, GameObject? pauseMenu)
    {
        time.timeScale = 1f;
        pauseMenu?.SetActive(false);
        return false;
    }

    /// <summary>More arrows came: the aim shoots again, with its scope, from the bow's own camera.</summary>
    public static void AimAgain(raycastShoot? aim)
    {
        if (aim == null) return;
        aim.isStop = false;
        aim.IsGameOver = false;
        aim.scopeObj?.SetActive(true);
        aim.isCamMove = false;
    }
}
