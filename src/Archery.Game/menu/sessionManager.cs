using Archery.Engine;
using Archery.Game.Persistence;

namespace Archery.Game.Menu;

/// <summary>
/// Opens sessions 2 and 3 on the menu once the furthest cleared stage has reached their thresholds.
/// Only the chosen form of each session is shown; the scene keeps all four hidden until set-up.
/// </summary>
public class sessionManager : Component
{
    public GameObject? ses2Unlock;
    public GameObject? ses2lock;
    public GameObject? ses3Unlock;
    public GameObject? ses3lock;
    public int ses2unlockScene;
    public int ses3unlockScene;
    public saveData? gameData;

    protected override void Start()
    {
        gameData?.loadScene();
        if (Prefs.GetInt(PrefKeys.SaveScene) >= ses2unlockScene) ses2Unlock?.SetActive(true);
        else ses2lock?.SetActive(true);
        if (Prefs.GetInt(PrefKeys.SaveScene) >= ses3unlockScene) ses3Unlock?.SetActive(true);
        else ses3lock?.SetActive(true);
    }
}
