using System.Numerics;
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests;

public class ScreenSizeTests
{
    /// <summary>
    /// A window resized or switched to full screen: in the very next frame the crosshair sits at the
    /// new centre, the interface spans the new size, and the arrow goes where the picture shows the
    /// crosshair.
    /// </summary>
    [Theory]
    [InlineData(900, 500)]
    [InlineData(1920, 1080)]
    [InlineData(720, 1280)]
    public void After_a_size_change_the_crosshair_the_layout_and_the_aim_agree_in_the_same_frame(int w, int h)
    {
        var def = StageHarness.Straight();
        def.TargetX = 1.2f; // the aim falls off the target's centre, where a wrong aspect would show
        using var s = new StageHarness(def);
        Assert.True(s.Host.StepUntil(() => s.Bow.isStart, 300));
        s.Host.ScreenWidth = w;
        s.Host.ScreenHeight = h;
        s.Host.Step();

        var centre = new Vector2(w / 2f, h / 2f);
        var cross = s.Engine.Ui.ScreenRectOf(s.Engine.Find("Crosshair")!);
        Assert.True(Vector2.Distance(centre, cross.Centre) < 0.5f, "crosshair at " + cross.Centre);
        var money = s.Engine.Ui.ScreenRectOf(s.Engine.Find("PauseButton")!);
        Assert.True(money.Right <= w && money.Right > w - 80 * UiSystem.ScaleFor(w, h), "pause button at " + money);

        s.Host.Press(new Vector2(w * 0.5f, h * 0.6f));
        s.Host.Step(5);
        s.Host.Release();
        s.Host.Step();
        Assert.Equal(1, s.ArrowsInFlight);
        var camera = s.Engine.Find("Main Camera")!.GetComponent<Camera>()!;
        var onScreen = camera.WorldToScreenPoint(s.Shooter.hitPosition, w, h);
        Assert.True(Vector2.Distance(centre, new Vector2(onScreen.X, onScreen.Y)) < 1f, "aim shows at " + onScreen);
    }
}
