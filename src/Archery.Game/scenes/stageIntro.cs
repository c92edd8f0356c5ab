using Archery.Engine;
using Archery.Game.Platforms;
using Archery.Game.Shooting;

namespace Archery.Game.Scenes;

/// <summary>
/// The stage's opening banner: when it has been read, the bow starts turning. While a full-screen
/// advert (the one Next opens) still covers the stage, the banner waits and shows its full time after.
/// </summary>
public class stageIntro : Component
{
    public archeryCont? theCont;
    public float showTime = 1.6f;
    private float _until;

    protected override void Start() => _until = Time.time + showTime;

    protected override void Update()
    {
        if (Platform.Adverts(Engine).FullScreenShowing)
        {
            _until = Time.time + showTime;
            return;
        }
        if (Time.time < _until) return;
        theCont?.startGame(true);
        GameObject.SetActive(false);
    }
}
