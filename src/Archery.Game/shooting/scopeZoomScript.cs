/*
 * Copies the player's money from the stage manager in each frame and compares it with three
 * thresholds, so the buttons follow every purchase or payment without being notified. Nothing
 * updates if Start found no manager.
 */
using Archery.Engine;
using Archery.Game.Stage;

namespace Archery.Game.Shooting;

/// <summary>Shows each zoom level's button as usable or greyed by the player's money.</summary>
public class scopeZoomScript : Component
{
    public GameObject? scobe2x, scobe2xUnactive;
    public int Money2x;
    public GameObject? scobe3x, scobe3xUnactive;
    public int Money3x;
    public GameObject? scobe4x, scobe4xUnactive;
    public int Money4x;
    private gamemanager? theManager;
    private int currentMoney;

    protected override void Start() => theManager = Find("gameManager")?.GetComponent<gamemanager>();

    protected override void Update()
    {
        if (theManager == null) return;
        currentMoney = theManager.currentMoney;
        Level(Money2x, scobe2x, scobe2xUnactive);
        Level(Money3x, scobe3x, scobe3xUnactive);
        Level(Money4x, scobe4x, scobe4xUnactive);
    }

    private void Level(int threshold, GameObject? usable, GameObject? greyed)
    {
        // Strictly greater: with a threshold of 50, 50 money shows the greyed object and 51 the
        // usable one.
        bool ok = threshold < currentMoney;
        usable?.SetActive(ok);
        greyed?.SetActive(!ok);
    }
}
