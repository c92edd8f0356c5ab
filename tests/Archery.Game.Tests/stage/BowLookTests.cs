/*
 * Checks that the bow on screen follows the state of the shot. Each test presses on the field,
 * lets time pass, then releases either in place or over the cancel button. It compares the draw
 * amount, where 0 is at rest and 1 is fully drawn, with the positions of the string and the nocked
 * arrow.
 */
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests;

/// <summary>The bow in view shows the shot: drawn while held, springing on the release, let down on a cancel.</summary>
public class BowLookTests
{
    private static bowDraw Bow(StageHarness s) => s.Engine.Find("Bow")!.GetComponent<bowDraw>()!;
    /// <summary>
    /// Subtracting the model's length from the arrow's position gives the depth of its nock end,
    /// the point that has to stay on the string.
    /// </summary>
    private static float NockZ(StageHarness s) => s.Engine.Find("NockedArrow")!.Transform.LocalPosition.Z - ArrowModels.Length;
    private static bool Nocked(StageHarness s) => s.Engine.Find("NockedArrow") != null;

    [Fact]
    public void Holding_pulls_the_string_back_with_the_arrow_on_it_and_the_release_springs_it_forward_without_the_arrow()
    {
        using var s = new StageHarness(StageHarness.Straight());
        var bow = Bow(s);
        Assert.True(Nocked(s));
        Assert.Equal(0f, bow.Drawn);
        float rest = NockZ(s);
        var upper = s.Engine.Find("StringUpper")!.Transform;
        Assert.True(upper.LocalPosition.Z > rest - 0.05f, "a string at rest runs straight from tip to tip");

        s.Host.Press(StageHarness.Field);
        // The extra tenth of a second goes past the full draw time, so the value must also stop at
        // 1.
        s.Host.StepSeconds(bow.drawTime + 0.1f);
        Assert.Equal(1f, bow.Drawn, 3);
        Assert.Equal(rest - bow.drawDepth, NockZ(s), 3); // the arrow's nock rides on the string
        Assert.True(upper.LocalPosition.Z < rest - bow.drawDepth * 0.4f, "the string should be pulled into a V");

        s.Host.Release();
        float forward = 0f;
        // The forward swing shows as a negative draw amount and is brief, so the lowest value over
        // ten frames is kept instead of sampling once.
        for (int f = 0; f < 10; f++) { s.Host.Step(); forward = MathF.Min(forward, bow.Drawn); }
        Assert.Equal(1, s.ArrowsInFlight);
        Assert.False(Nocked(s)); // it is on its way
        Assert.True(forward < -0.05f, "the string should swing forward past its rest, reached " + forward);
        s.Host.StepSeconds(bow.springTime);
        Assert.Equal(0f, bow.Drawn);

        Assert.True(s.UntilReady());
        // The bow gets one more frame after the stage is ready to show the new arrow.
        s.Host.Step();
        Assert.True(Nocked(s)); // a new arrow on the string for the next shot
    }

    [Fact]
    public void A_cancelled_draw_lets_the_string_down_with_the_arrow_still_nocked()
    {
        using var s = new StageHarness(StageHarness.Straight());
        var bow = Bow(s);
        s.Host.Press(StageHarness.Field);
        s.Host.StepSeconds(0.3f);
        // Makes sure a draw was really under way, or the checks after the cancel would pass
        // without one.
        Assert.True(bow.Drawn > 0.3f);
        // The pointer moves onto the button while still held; it is the release there that cancels
        // instead of shooting.
        s.Host.Move(s.Engine.Ui.ScreenCentreOf(s.Engine.Find("CancelButton")!));
        s.Host.Step(3);
        s.Host.Release();
        s.Host.StepSeconds(bow.letDownTime + 0.05f);
        Assert.Equal(0, s.ArrowsInFlight);
        Assert.Equal(0f, bow.Drawn);
        Assert.True(Nocked(s));
    }
}
