using Archery.Engine;

namespace Archery.Game.Shooting;

/// <summary>Swaps two views depending on whether an arrow is in the air.</summary>
public class cameraManager : Component
{
    public GameObject?[] cameraObj = new GameObject?[2];

    protected override void Update()
    {
        var arrow = FindWithTag("arrow");
        Print(arrow == null ? "Null" : arrow.Name);
        if (cameraObj.Length < 2) return;
        cameraObj[0]?.SetActive(arrow == null);
        cameraObj[1]?.SetActive(arrow != null);
    }
}
