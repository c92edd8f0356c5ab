/*
 * Checks where widgets land on screen and how a partly filled image is cropped. The layout tests
 * build a scene in units of a 1280×720 design, set a window size, run a frame and compare
 * ScreenRectOf with a rectangle worked out by hand. The fill tests need no engine and call UiFill
 * directly.
 */
using System.Numerics;
using Archery.Engine;

namespace Archery.Engine.Tests;

public class UiLayoutTests
{
    /// <summary>
    /// Compares to three decimals, because scales such as 0.625 and sums of offsets leave small
    /// float errors that exact equality would trip over.
    /// </summary>
    private static void AssertRect(ScreenRect expected, ScreenRect actual)
    {
        const int digits = 3;
        Assert.Equal(expected.X, actual.X, digits);
        Assert.Equal(expected.Y, actual.Y, digits);
        Assert.Equal(expected.Width, actual.Width, digits);
        Assert.Equal(expected.Height, actual.Height, digits);
    }

    /// <summary>
    /// The scale is the smaller of the two window ratios, so the design always fits. At 800×600 it
    /// is min(0.625, 0.833) = 0.625, and at 2560×1080 it is min(2, 1.5) = 1.5. Anchors still use
    /// the true window edges, so corner widgets stay in their corners.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]   // taller than 16:9
    [InlineData(2560, 1080)] // wider than 16:9
    public void Anchored_widgets_keep_their_corners_and_scale_with_the_window(int w, int h)
    {
        GameObject topRight = null!, bottomLeft = null!, centre = null!, panel = null!;
        using var host = TestScene.Open(e =>
        {
            topRight = new GameObject(e, "money");
            topRight.AddComponent<UiRect>().Place(UiAnchor.TopRight, new Vector2(-10, 10), new Vector2(100, 50));
            bottomLeft = new GameObject(e, "pause");
            bottomLeft.AddComponent<UiRect>().Place(UiAnchor.BottomLeft, new Vector2(20, -20), new Vector2(60, 60));
            centre = new GameObject(e, "result");
            centre.AddComponent<UiRect>().Place(UiAnchor.Centre, new Vector2(0, -100), new Vector2(400, 200));
            panel = new GameObject(e, "dim");
            panel.AddComponent<UiRect>().Fill(new UiEdges(10, 20, 30, 40));
        });
        // The window size is set before the frame that the rectangles are read after.
        host.ScreenWidth = w; host.ScreenHeight = h;
        host.Step();
        var ui = host.Engine.Ui;
        float s = MathF.Min(w / 1280f, h / 720f);
        Assert.Equal(s, UiSystem.ScaleFor(w, h));

        // Place puts the widget's own top right corner at the offset, so its left edge is 10 + 100
        // = 110 units from the window's right edge.
        AssertRect(new ScreenRect(w - 110 * s, 10 * s, 100 * s, 50 * s), ui.ScreenRectOf(topRight));
        AssertRect(new ScreenRect(20 * s, h - 80 * s, 60 * s, 60 * s), ui.ScreenRectOf(bottomLeft));
        // The middle sits 100 units above the window's middle, and half the height of 200 adds
        // another 100 up to the top edge.
        AssertRect(new ScreenRect(w / 2f - 200 * s, h / 2f - 200 * s, 400 * s, 200 * s), ui.ScreenRectOf(centre));
        // The edges are left, top, right and bottom, so the width loses 10 + 30 and the height 20
        // + 40.
        AssertRect(new ScreenRect(10 * s, 20 * s, w - 40 * s, h - 60 * s), ui.ScreenRectOf(panel));
    }

    /// <summary>
    /// At 1920×1080 the scale is 1.5, so the 400×40 bar becomes 600×60 with its bottom edge 60
    /// pixels above the window's.
    /// </summary>
    [Fact]
    public void Children_lay_out_inside_their_parent_and_follow_its_scale()
    {
        GameObject bar = null!, fill = null!, label = null!, icon = null!;
        using var host = TestScene.Open(e =>
        {
            bar = new GameObject(e, "timeBar");
            bar.AddComponent<UiRect>().Place(UiAnchor.Bottom, new Vector2(0, -40), new Vector2(400, 40));
            fill = new GameObject(e, "fill", bar.Transform);
            var r = fill.AddComponent<UiRect>();
            r.stretch = UiStretch.Vertical; // full height of the bar, own width from the left edge
            r.margin = new UiEdges(0, 5, 0, 5);
            r.anchor = r.pivot = UiAnchor.Left;
            // The height of 0 has no effect, since the vertical stretch takes it from the bar: 60
            // less two margins of 7.5 gives 45.
            r.size = new Vector2(100, 0);
            label = new GameObject(e, "label", bar.Transform); // no UiRect: takes the bar's rect
            label.AddComponent<UiText>().text = "hold";
            icon = new GameObject(e, "icon", bar.Transform);
            icon.AddComponent<UiRect>().Place(UiAnchor.TopRight, Vector2.Zero, new Vector2(20, 20));
        });
        host.ScreenWidth = 1920; host.ScreenHeight = 1080;
        host.Step();
        var ui = host.Engine.Ui;
        var barRect = new ScreenRect(960 - 300, 1080 - 60 - 60, 600, 60);
        AssertRect(barRect, ui.ScreenRectOf(bar));
        AssertRect(new ScreenRect(660, 967.5f, 150, 45), ui.ScreenRectOf(fill));
        AssertRect(barRect, ui.ScreenRectOf(label));
        AssertRect(new ScreenRect(1260 - 30, 960, 30, 30), ui.ScreenRectOf(icon));

        // A pop-up grown to twice its size about its pivot takes its children along.
        bar.Transform.LocalScale = new Vector3(2, 2, 1);
        // The pivot is the bottom middle, so the bottom edge stays at 1020 while the top rises to
        // 900. The rectangles follow the new scale without another frame.
        AssertRect(new ScreenRect(960 - 600, 1080 - 60 - 120, 1200, 120), ui.ScreenRectOf(bar));
        AssertRect(new ScreenRect(1560 - 60, 900, 60, 60), ui.ScreenRectOf(icon));
    }

    /// <summary>
    /// A quarter of 200×40 is 50 wide or 10 high. Horizontal fills start at the left and vertical
    /// ones at the bottom, and reversed swaps the side. Radial keeps the whole rectangle, as its
    /// part is given by an angle.
    /// </summary>
    [Theory]
    [InlineData(UiFillMethod.Horizontal, false, 0, 0, 50, 40)]
    [InlineData(UiFillMethod.Horizontal, true, 150, 0, 50, 40)]
    [InlineData(UiFillMethod.Vertical, false, 0, 30, 200, 10)]
    [InlineData(UiFillMethod.Vertical, true, 0, 0, 200, 10)]
    [InlineData(UiFillMethod.Radial, false, 0, 0, 200, 40)]
    public void Fill_crop_shows_the_filled_part_from_its_origin(UiFillMethod method, bool reversed, float x, float y, float w, float h)
    {
        var fill = new UiFill(method, 0.25f, reversed);
        AssertRect(new ScreenRect(x, y, w, h), fill.Crop(new ScreenRect(0, 0, 200, 40)));
    }

    /// <summary>
    /// NaN needs its own case because Math.Clamp would pass it through; here it counts as empty.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f, 200f)]
    [InlineData(-0.5f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 0f)]
    [InlineData(float.PositiveInfinity, 1f, 200f)]
    public void Fill_amount_out_of_range_is_held_to_empty_or_full(float amount, float held, float width)
    {
        var fill = new UiFill(UiFillMethod.Horizontal, amount, false);
        Assert.Equal(held, fill.Amount);
        // The copy made by with keeps the held amount, so the sweep stays within 0 to 360 degrees.
        Assert.Equal(held * 360f, (fill with { Method = UiFillMethod.Radial }).SweepDegrees);
        Assert.Equal(width, fill.Crop(new ScreenRect(0, 0, 200, 40)).Width);
    }
}
