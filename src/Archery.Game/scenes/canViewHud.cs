using Archery.Engine;
using Archery.Game.Props;
using Archery.Game.UI;

namespace Archery.Game.Scenes;

/// <summary>While the can view is on screen, a banner over it shows how many cans have been counted so far.</summary>
public class canViewHud : Component
{
    public canManager? theCanManager;
    public GameObject? banner;
    public UiText? countText;
    private readonly NumberLabels _labels = new();

    protected override void Update()
    {
        var view = theCanManager?.cameraObj;
        bool shown = view != null && view.ActiveInHierarchy;
        banner?.SetActive(shown);
        if (shown && theCanManager != null) _labels.Show(countText, theCanManager.canCount);
    }
}
