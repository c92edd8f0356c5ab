using Archery.Engine;

namespace Archery.Game.Stage;

/// <summary>The buy control of the more-arrows offer; when the player cannot afford it, the failed result follows.</summary>
public class buyArrow : Component
{
    public GameObject? gameOverMenu;
    public int buyRat = 100;
    private gamemanager? theManager;

    protected override void Start()
    {
        theManager = Find("gameManager")?.GetComponent<gamemanager>();
        if (theManager == null) return;
        if (theManager.currentMoney >= buyRat)
        {
            GameObject.SetActive(true);
            gameOverMenu?.SetActive(false);
        }
        else
        {
            GameObject.SetActive(false);
            gameOverMenu?.SetActive(true);
            theManager.MoreArrowBool(true);
        }
    }
}
