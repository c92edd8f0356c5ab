using System.Globalization;
using Archery.Engine;
using Archery.Game.Persistence;

namespace Archery.Game.Menu;

/// <summary>Shows how many stages of a session have been cleared, as a count and a bar.</summary>
public class sessionProgress : Component
{
    public int sessionStartScene;
    public int stageCount;
    public UiText? countText;
    public UiImage? bar;
    public saveData? gameData;

    protected override void Start()
    {
        gameData?.loadScene();
        int cleared = MathEx.Clamp(Prefs.GetInt(PrefKeys.SaveScene) - sessionStartScene, 0, stageCount);
        if (countText != null)
            countText.text = cleared.ToString(CultureInfo.InvariantCulture) + " / " + stageCount.ToString(CultureInfo.InvariantCulture) + " cleared";
        if (bar != null) bar.fillAmount = stageCount > 0 ? cleared / (float)stageCount : 0f;
    }
}
