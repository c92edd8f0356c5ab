/*
 * Checks what the UI draws, in which order and with which colours, positions and fills. Each test
 * builds a small scene in the TestScene.Open callback, calls Ui.Draw with a painter that records
 * or counts calls instead of drawing, and compares the result. Many tests then change a widget,
 * clear the painter and draw again, so the order of Clear and Draw matters. Draws at 1280 × 720
 * have scale 1, so canvas units equal pixels there. The painters nested here serve the tests on
 * cached text widths and on memory use.
 */
using System.Numerics;
using Archery.Engine;

namespace Archery.Engine.Tests;

public class UiDrawTests
{
    /// <summary>
    /// Fails when no call matches and also when more than one does, so a widget painted twice is
    /// noticed.
    /// </summary>
    private static UiPaintCall Only(RecordingUiPainter p, Func<UiPaintCall, bool> which)
        => Assert.Single(p.Calls, c => which(c));

    [Fact]
    public void Draws_in_hierarchy_order_skipping_hidden_and_disabled_widgets()
    {
        // Assigned inside the callback, which has run by the time Open returns; null! only quiets
        // the compiler until then.
        GameObject hidden = null!;
        UiImage disabled = null!;
        using var host = TestScene.Open(e =>
        {
            var back = new GameObject(e, "back");
            // This tree is made first, but its order of 5 puts it after the root tree, which has
            // no canvas and sorts as 0.
            back.AddComponent<UiCanvas>().sortOrder = 5;
            back.AddComponent<UiText>().text = "overlay";
            var root = new GameObject(e, "root");
            root.AddComponent<UiText>().text = "root";
            var a = new GameObject(e, "a", root.Transform);
            a.AddComponent<UiText>().text = "a";
            new GameObject(e, "a1", a.Transform).AddComponent<UiText>().text = "a1";
            hidden = new GameObject(e, "b", root.Transform);
            hidden.AddComponent<UiText>().text = "b";
            new GameObject(e, "b1", hidden.Transform).AddComponent<UiText>().text = "b1";
            var c = new GameObject(e, "c", root.Transform);
            c.AddComponent<UiText>().text = "c";
            disabled = c.AddComponent<UiImage>();
            // Only b is switched off. Its child b1 stays active itself and must vanish because of
            // its parent.
            hidden.SetActive(false);
        });
        // Disables one component, not its object, so the text "c" on the same object is still
        // drawn while the image is not.
        disabled.Enabled = false;
        var painter = new RecordingUiPainter();
        host.Engine.Ui.Draw(painter, 1280, 720);
        Assert.Equal(new[] { "root", "a", "a1", "c", "overlay" }, painter.Texts());
        Assert.DoesNotContain(painter.Calls, k => k.Kind == UiPaintKind.Shape);
        Assert.Equal(painter.Texts(), host.Engine.Ui.VisibleTexts());

        Assert.False(host.Engine.Ui.FindText("b")!.IsVisible);
        hidden.SetActive(true);
        // No Draw happens in between: IsVisible must follow the change of the parent's state at
        // once.
        Assert.True(host.Engine.Ui.FindText("b1")!.IsVisible);
    }

    /// <summary>
    /// In the first row a to e have the orders 3, -1, 3, 0 and -1. The lowest come first, b before
    /// e as they were made, then d at 0, then a and c at 3. An unstable sort could swap the equal
    /// pairs.
    /// </summary>
    [Theory]
    [InlineData("3 -1 3 0 -1", "b e d a c")]
    [InlineData("0 0 0", "a b c")]
    [InlineData("2 1 0", "c b a")]
    [InlineData("- 1 - -1", "d a c b")] // a tree with no canvas sorts as 0
    public void Trees_draw_by_canvas_sort_order_and_equal_orders_keep_their_order(string orders, string drawn)
    {
        using var host = TestScene.Open(e =>
        {
            var keys = orders.Split(' ');
            for (int i = 0; i < keys.Length; i++)
            {
                string name = ((char)('a' + i)).ToString();
                var root = new GameObject(e, name);
                if (keys[i] != "-") root.AddComponent<UiCanvas>().sortOrder = int.Parse(keys[i]);
                // The widget sits below its root and was made after the other trees, as panels often are.
                new GameObject(e, name + "-panel", root.Transform).AddComponent<UiRect>();
            }
            // The texts are added in a second pass, once all the trees stand, so each one joins a
            // panel that already exists.
            for (int i = 0; i < keys.Length; i++)
                e.Find(((char)('a' + i)) + "-panel")!.AddComponent<UiText>().text = ((char)('a' + i)).ToString();
        });
        var painter = new RecordingUiPainter();
        host.Engine.Ui.Draw(painter, 1280, 720);
        Assert.Equal(drawn.Split(' '), painter.Texts());
    }

    [Fact]
    public void Disabled_buttons_are_dimmed_and_tints_multiply_the_colour()
    {
        UiButton button = null!; UiImage img = null!, label = null!;
        using var host = TestScene.Open(e =>
        {
            var go = new GameObject(e, "Next");
            img = go.AddComponent<UiImage>();
            img.color = new Color(100, 200, 50);
            button = go.AddComponent<UiButton>();
            button.focusable = false; // no focus ring among the calls looked at
            label = new GameObject(e, "icon", go.Transform).AddComponent<UiImage>();
        });
        var painter = new RecordingUiPainter();
        host.Engine.Ui.Draw(painter, 1280, 720);
        // A parent draws before its children, so call 0 is the button's own image and call 1 is
        // the icon below it.
        Assert.Equal(new Color(100, 200, 50), painter.Calls[0].Color);

        button.interactable = false;
        painter.Clear();
        host.Engine.Ui.Draw(painter, 1280, 720);
        Assert.Equal(new Color(100, 200, 50) * button.disabledTint, painter.Calls[0].Color);
        // The icon keeps its default colour, so the tint alone is expected here, while the
        // button's image gives the product of its colour and the tint.
        Assert.Equal(button.disabledTint, painter.Calls[1].Color); // the children dim with it

        // White at 30 % opacity from a tint given on a 0–1 scale with saturated channels.
        button.interactable = true;
        img.color = Color.White;
        img.tint = Color.FromFloats(255, 255, 255, 0.3f);
        painter.Clear();
        host.Engine.Ui.Draw(painter, 1280, 720);
        Assert.Equal(Color.White.WithAlpha(0.3f), painter.Calls[0].Color);
    }

    /// <summary>
    /// At scale 2 the rect placed at (50, 50) with size 200 × 50 becomes (100, 100) with 400 × 100,
    /// and the text is 38.4 wide and 32 high. Centred, it starts at 100 + 361.6 / 2 = 280.8 across
    /// and 100 + 68 / 2 = 134 down; aligned right and bottom, it starts at 461.6 and 168.
    /// </summary>
    [Theory]
    [InlineData(UiHorizontalAlign.Left, UiVerticalAlign.Top, 100, 100)]
    [InlineData(UiHorizontalAlign.Centre, UiVerticalAlign.Middle, 100 + (400 - 38.4f) / 2f, 100 + (100 - 32) / 2f)]
    [InlineData(UiHorizontalAlign.Right, UiVerticalAlign.Bottom, 500 - 38.4f, 200 - 32)]
    public void Text_is_aligned_inside_its_rect(UiHorizontalAlign h, UiVerticalAlign v, float x, float y)
    {
        using var host = TestScene.Open(e =>
        {
            var go = new GameObject(e, "score");
            go.AddComponent<UiRect>().Place(UiAnchor.TopLeft, new Vector2(50, 50), new Vector2(200, 50));
            var t = go.AddComponent<UiText>();
            t.text = "57"; t.fontSize = 16; t.alignment = h; t.verticalAlignment = v; t.bold = true;
        });
        var painter = new RecordingUiPainter();
        host.Engine.Ui.Draw(painter, 2560, 1440); // scale 2: 32 px glyphs, two bold characters 0.6 × 32 wide each
        var call = Only(painter, c => c.Kind == UiPaintKind.Text);
        Assert.Equal(32f, call.SizePx);
        Assert.True(call.Bold);
        // Compared to three decimals, because the widths come from float arithmetic.
        Assert.Equal(x, call.Rect.X, 3);
        Assert.Equal(y, call.Rect.Y, 3);
    }

    [Fact]
    public void Multi_line_text_stacks_lines_and_outline_and_shadow_draw_under_it()
    {
        UiText text = null!;
        using var host = TestScene.Open(e =>
        {
            text = new GameObject(e, "info").AddComponent<UiText>();
            text.text = "Gold\n30";
            text.fontSize = 20;
            text.verticalAlignment = UiVerticalAlign.Top;
        });
        var painter = new RecordingUiPainter();
        host.Engine.Ui.Draw(painter, 1280, 720);
        // Each line of the text reaches the painter as its own call, without the line break.
        Assert.Equal(new[] { "Gold", "30" }, painter.Texts());
        Assert.Equal(20 * UiText.LineSpacing, painter.Calls[1].Rect.Y - painter.Calls[0].Rect.Y, 3);

        text.text = "Gold";
        text.outline = true;
        text.shadow = true;
        text.color = Color.White.WithAlpha(0.5f);
        painter.Clear();
        host.Engine.Ui.Draw(painter, 1280, 720);
        Assert.Equal(10, painter.Calls.Count); // shadow, eight outline copies, the text
        // The text itself must come last, or its outline and shadow would cover it.
        Assert.Equal(Color.White.WithAlpha(0.5f), painter.Calls[^1].Color);
        // Half of 255 is 127.5, which rounds to 128 at most, so none of the nine copies may be
        // more opaque than the text they belong to.
        Assert.All(painter.Calls.Take(9), c => Assert.True(c.Color.a <= 128)); // they fade with the text
    }

    [Fact]
    public void Text_is_measured_again_only_when_its_text_size_weight_or_painter_changes()
    {
        UiText money = null!;
        using var host = TestScene.Open(e =>
        {
            var go = new GameObject(e, "money");
            go.AddComponent<UiRect>().Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(400, 50));
            money = go.AddComponent<UiText>();
            money.text = "30\n1200";
            money.fontSize = 20; // 11 px a character, 12 in bold
            money.alignment = UiHorizontalAlign.Right;
        });
        var painter = new MeasuringPainter();
        // Draws one frame and returns the left edges it gave, one per line of text. The list is
        // cleared first and copied out, so results do not mix between frames. With another painter
        // passed in, the result is empty, because only the measuring painter fills the list.
        float[] Lefts(IUiPainter? with = null, int w = 1280, int h = 720)
        {
            painter.Lefts.Clear();
            host.Engine.Ui.Draw(with ?? painter, w, h);
            return painter.Lefts.ToArray();
        }

        // Right-aligned in a width of 400, "30" takes 2 × 11 = 22 px and "1200" takes 4 × 11 = 44
        // px.
        Assert.Equal(new[] { 400 - 22f, 400 - 44f }, Lefts());
        Lefts(); Lefts();
        // One measurement for each of the two lines, all made in the first of the three frames.
        Assert.Equal(2, painter.Measures); // later frames reuse the widths

        money.text = "5";
        Assert.Equal(new[] { 400 - 11f }, Lefts());
        money.bold = true;
        Assert.Equal(new[] { 400 - 12f }, Lefts());
        // The font is now 40 px, so one bold character is 24 px wide, and the rect's right edge
        // moves from 400 to 800.
        Assert.Equal(new[] { 800 - 24f }, Lefts(w: 2560, h: 1440)); // twice the size on a window twice as big
        // Two for the first text, then one each for the new text, the bold weight and the new
        // size.
        Assert.Equal(5, painter.Measures);

        var other = new RecordingUiPainter();
        Lefts(other, 2560, 1440);
        Assert.Equal(800 - 24f, Assert.Single(other.Calls).Rect.X);
        // Text, size and weight are as in the last frame of this painter; only the painter changed
        // in between, and that alone must cost one more measurement.
        Lefts(w: 2560, h: 1440);
        Assert.Equal(6, painter.Measures); // the other painter's widths are not taken as this one's
    }

    /// <summary>
    /// Counts measurements and keeps the left edge of each text drawn. Widths come from
    /// UiTextMetrics, so the expected positions can be worked out by hand.
    /// </summary>
    private sealed class MeasuringPainter : IUiPainter
    {
        public int Measures;
        public readonly List<float> Lefts = new();
        public void FillShape(ScreenRect rect, Color color, UiShape shape, float cornerRadius, float lineWidth, UiFill fill) { }
        /// <summary>
        /// Returning true tells the caller the picture was drawn, so it does not fall back to a
        /// shape.
        /// </summary>
        public bool DrawSprite(string key, ScreenRect rect, Color tint, UiFill fill) => true;
        public void DrawText(string text, Vector2 topLeft, float sizePx, Color color, bool bold) => Lefts.Add(topLeft.X);
        public Vector2 MeasureText(string text, float sizePx, bool bold)
        {
            Measures++;
            return UiTextMetrics.Measure(text, sizePx, bold);
        }
    }

    [Fact]
    public void Images_paint_their_shape_fill_and_sprite_with_a_fallback_for_unknown_pictures()
    {
        UiImage bar = null!, medal = null!;
        using var host = TestScene.Open(e =>
        {
            bar = new GameObject(e, "timeBar").AddComponent<UiImage>();
            bar.shape = UiShape.RoundedRect;
            bar.cornerRadius = 10;
            bar.fillAmount = 0.5f;
            medal = new GameObject(e, "medal").AddComponent<UiImage>();
            medal.sprite = "medalGold";
            medal.shape = UiShape.Circle;
        });
        var painter = new RecordingUiPainter { KnownSprites = new HashSet<string> { "medalGold" } };
        host.Engine.Ui.Draw(painter, 1280, 720);
        Assert.Equal(new UiFill(UiFillMethod.Horizontal, 0.5f, false), painter.Calls[0].Fill);
        Assert.Equal(UiShape.RoundedRect, painter.Calls[0].Shape);
        // While the painter knows the sprite, the picture is drawn in place of the medal's circle.
        Assert.Equal("medalGold", painter.Calls[1].SpriteKey);

        painter.KnownSprites.Clear(); // the host has no picture of that name: the shape stands in
        bar.fillAmount = 0f;          // an empty bar draws nothing
        painter.Clear();
        host.Engine.Ui.Draw(painter, 1280, 720);
        // A single call proves two things: the empty bar painted nothing, and the medal painted
        // its circle once with no sprite call beside it.
        var call = Assert.Single(painter.Calls);
        Assert.Equal((UiPaintKind.Shape, UiShape.Circle), (call.Kind, call.Shape));
        Assert.False(bar.IsVisible);
    }

    /// <summary>
    /// Each row names a state that the body builds from the string. Drawing and IsVisible are then
    /// checked against the same expected value, so the two cannot drift apart unnoticed.
    /// </summary>
    [Theory]
    [InlineData("text", true)]
    [InlineData("empty text", false)]
    [InlineData("text shrunk to nothing", false)] // a pop-up at the start of its grow-in
    [InlineData("transparent text", false)]
    [InlineData("image", true)]
    [InlineData("overfull image", true)]
    [InlineData("image of no fill", false)]
    [InlineData("image faded out", false)]
    public void A_widget_counts_as_visible_exactly_when_it_is_drawn(string widget, bool shown)
    {
        UiGraphic g = null!;
        using var host = TestScene.Open(e =>
        {
            var go = new GameObject(e, "popup");
            go.AddComponent<UiRect>().Place(UiAnchor.Centre, Vector2.Zero, new Vector2(300, 100));
            // The word "text" in the row's name selects the kind of widget, so a new row for an
            // image must not contain it.
            if (widget.Contains("text"))
            {
                var t = go.AddComponent<UiText>();
                t.text = widget == "empty text" ? "" : "WELL DONE";
                if (widget == "text shrunk to nothing") go.Transform.LocalScale = Vector3.Zero;
                if (widget == "transparent text") t.color = Color.Clear;
                g = t;
            }
            else
            {
                var img = go.AddComponent<UiImage>();
                // NaN is neither above nor below any number, so a plain test for fill <= 0 would
                // let it through; it must count as no fill. The value 3 must still draw, cut down
                // to 1 as the last assertion checks.
                img.fillAmount = widget == "overfull image" ? 3f : widget == "image of no fill" ? float.NaN : 1f;
                if (widget == "image faded out") img.tint = Color.White.WithAlpha(0f);
                g = img;
            }
        });
        var painter = new RecordingUiPainter();
        host.Engine.Ui.Draw(painter, 1280, 720);
        Assert.Equal(shown, painter.Calls.Count > 0);
        Assert.Equal(shown, g.IsVisible);
        // VisibleTexts must agree with what was painted in the hidden cases too, where both are
        // empty.
        Assert.Equal(painter.Texts(), host.Engine.Ui.VisibleTexts());
        if (widget == "overfull image") Assert.Equal(1f, painter.Calls[0].Fill.Amount);
    }

    [Fact]
    public void Pointer_pass_and_drawing_allocate_nothing_in_steady_state()
    {
        using var host = TestScene.Open(e =>
        {
            var canvas = new GameObject(e, "hud");
            canvas.AddComponent<UiCanvas>();
            for (int i = 0; i < 20; i++)
            {
                // Buttons are 40 wide and 50 apart, so they do not overlap. The first covers 0 to
                // 40 across and 10 to 50 down in canvas units, with the point (30, 30) inside it.
                var (go, _, _) = UiTestKit.Button(e, "b" + i, canvas.Transform, UiAnchor.TopLeft, new Vector2(i * 50, 10), new Vector2(40, 40));
                var label = new GameObject(e, "l" + i, go.Transform).AddComponent<UiText>();
                // Two lines with an outline make each label go through line splitting and the
                // extra copies, where a careless frame would allocate.
                label.text = "line one\nline two";
                label.outline = true;
            }
        });
        var painter = new CountingPainter();
        var ui = host.Engine.Ui;
        host.Move(30, 30); host.Step();
        // These frames come before counting starts, so one-time work such as first measurements is
        // not charged to the rounds below.
        for (int i = 0; i < 3; i++) { ui.ProcessPointer(); ui.Draw(painter, 1280, 720); }
        // A new window size changes the text size and forces new measurements, so the warm-up is
        // repeated at the size the counted rounds use.
        for (int i = 0; i < 3; i++) { ui.ProcessPointer(); ui.Draw(painter, 1920, 1080); }
        // The fewest bytes of three rounds: a frame that allocates does so in every round, while the
        // runtime's own one-off work on a loaded machine (tiering stubs) lands in one round at most.
        long fewest = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) { ui.ProcessPointer(); ui.Draw(painter, 1920, 1080); }
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // The limit is exactly zero for 100 frames, so even one small object in each frame fails
        // the test.
        Assert.Equal(0, fewest);
        // Without this, a UI that drew nothing would pass the memory check.
        Assert.True(painter.Calls > 0);
    }

    /// <summary>
    /// Only adds to a number and keeps no list of calls, because a painter that stored them would
    /// allocate on this thread and spoil the count.
    /// </summary>
    private sealed class CountingPainter : IUiPainter
    {
        public int Calls;
        public void FillShape(ScreenRect rect, Color color, UiShape shape, float cornerRadius, float lineWidth, UiFill fill) => Calls++;
        public bool DrawSprite(string key, ScreenRect rect, Color tint, UiFill fill) { Calls++; return true; }
        public void DrawText(string text, Vector2 topLeft, float sizePx, Color color, bool bold) => Calls++;
        public Vector2 MeasureText(string text, float sizePx, bool bold) => UiTextMetrics.Measure(text, sizePx, bold);
    }
}
