/*
 * Checks how anchors, pivot, anchored position and size delta become rectangles, in canvas units
 * with y up and in screen pixels with y down. Child builds a rectangle from those five values and
 * AssertRect compares the result within a tolerance. The tests set the window size before reading
 * exact pixels, because the canvas scale depends on it. Later tests cover tweens, reparenting,
 * placing by canvas point and whether a change reaches rectangles whose layout was already read.
 */
using System.Numerics;
using Hookline.Engine.Testing;
using Hookline.Engine.UI;

namespace Hookline.Engine.Tests.UI;

public class RectTransformTests : EngineTestBase
{
    /// <summary>
    /// Where the two anchors coincide, size is the plain width and height. Where they differ, it is
    /// added to the span between them, so a negative size leaves a margin.
    /// </summary>
    private static RectTransform Child(Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var rt = new GameObject("child", parent).AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>
    /// Compares each of the four numbers on its own, so an error in one is not averaged away. The
    /// default tolerance of 0.01 absorbs float rounding from the scaling.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual, float tol = 0.01f)
    {
        Assert.True(
            MathF.Abs(expected.X - actual.X) < tol && MathF.Abs(expected.Y - actual.Y) < tol
            && MathF.Abs(expected.Width - actual.Width) < tol && MathF.Abs(expected.Height - actual.Height) < tol,
            $"expected {expected}, got {actual}");
    }

    // Screen at the reference size: one canvas unit per pixel, screen y measured from the top.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 910f, 515f, 100f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 1810f, 20f, 100f, 50f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 30f, 40f, 200f, 100f, 30f, 940f, 200f, 100f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -20f, 20f, 10f, 1880f, 1060f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 120f, 0f, 0f, 1920f, 120f)]
    public void Anchors_pivot_and_position_place_the_screen_rectangle(
        float aminX, float aminY, float amaxX, float amaxY, float pivX, float pivY,
        float posX, float posY, float sizeX, float sizeY,
        float ex, float ey, float ew, float eh)
    {
        Screen.SetSize(1920, 1080);
        var canvas = UIFactory.CreateCanvas();
        // Second row: the anchor is the top right corner (1920, 1080), so the pivot lands on
        // (1910, 1060). The 100×50 box then starts at x = 1810 and its top edge is 1080 - 1060 =
        // 20 from the top of the screen. Fourth row: a stretched box with size (-40, -20) is
        // 1880×1060 and leaves margins of 20 and 10.
        var rt = Child(canvas.Transform, new(aminX, aminY), new(amaxX, amaxY), new(pivX, pivY), new(posX, posY), new(sizeX, sizeY));
        AssertRect(new Rect(ex, ey, ew, eh), rt.GetScreenRect());
    }

    [Fact]
    public void Canvas_scales_the_reference_resolution_to_the_window()
    {
        Screen.SetSize(1280, 720);
        var canvas = UIFactory.CreateCanvas();
        Assert.Equal(1280f / 1920f, canvas.ScaleFactor, 4);
        // Anchors at opposite corners with zero size fill the canvas, so the result is the whole
        // window whatever the scale.
        var full = Child(canvas.Transform, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        AssertRect(new Rect(0, 0, 1280, 720), full.GetScreenRect());
        var box = Child(canvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(192f, 108f), new(960f, 540f));
        // The scale is 2/3: 192 becomes 128 and 960×540 becomes 640×360. The top edge is at 108 +
        // 540 = 648 units, or 432 pixels up, which is 720 - 432 = 288 from the top.
        AssertRect(new Rect(128, 288, 640, 360), box.GetScreenRect());

        // A resize moves everything without touching the layout values.
        Screen.SetSize(1920, 1080);
        // At scale 1 the same box has its top at 648 units, so y is 1080 - 648 = 432.
        AssertRect(new Rect(192, 432, 960, 540), box.GetScreenRect());
    }

    [Fact]
    public void Portrait_orientation_uses_the_portrait_reference()
    {
        Screen.Orientation = ScreenOrientation.Portrait;
        Screen.SetSize(720, 1280);
        var canvas = UIFactory.CreateCanvas();
        Assert.Equal(new Vector2(1080f, 1920f), canvas.ReferenceResolution);
        Assert.Equal(720f / 1080f, canvas.ScaleFactor, 4);
        // The canvas size is the window divided by the scale: 1280 / (720 / 1080) = 1920 units
        // high.
        Assert.Equal(1920f, canvas.CanvasSize.Y, 2);
    }

    [Fact]
    public void Offsets_are_the_corners_relative_to_their_anchors()
    {
        Screen.SetSize(1920, 1080);
        var canvas = UIFactory.CreateCanvas();
        // The pivot is off centre and differs per axis, so mixing up the axes or assuming a
        // centred pivot would give wrong offsets.
        var rt = Child(canvas.Transform, new(0.25f, 0.25f), new(0.75f, 0.75f), new(0.3f, 0.6f), new(10f, 5f), new(20f, 40f));
        var rect = rt.GetCanvasRect();
        // Lower-left corner = lower-left anchor point + OffsetMin; upper-right likewise.
        Assert.Equal((1920f * 0.25f) + rt.OffsetMin.X, rect.X, 3);
        Assert.Equal((1080f * 0.25f) + rt.OffsetMin.Y, rect.Y, 3);
        Assert.Equal((1920f * 0.75f) + rt.OffsetMax.X, rect.XMax, 3);
        Assert.Equal((1080f * 0.75f) + rt.OffsetMax.Y, rect.YMax, 3);

        rt.OffsetMin = new Vector2(-5f, 7f);
        rt.OffsetMax = new Vector2(11f, -3f);
        rect = rt.GetCanvasRect();
        // The anchors span 960×540 from (480, 270). The lower left corner moves by (-5, 7) and the
        // upper right by (11, -3), so the width grows by 11 + 5 = 16 and the height shrinks by 3 +
        // 7 = 10.
        AssertRect(new Rect(480f - 5f, 270f + 7f, 960f + 16f, 540f - 10f), rect);
    }

    [Fact]
    public void Parent_scale_scales_children_about_the_parent_pivot()
    {
        Screen.SetSize(1920, 1080);
        var canvas = UIFactory.CreateCanvas();
        var panel = Child(canvas.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(400f, 200f));
        var inner = Child(panel.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100f, 100f));
        panel.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        // Panel now spans 800×400 around the centre; the child sits at its lower-left corner, doubled.
        AssertRect(new Rect(560f, 540f + 200f - 200f, 200f, 200f), inner.GetScreenRect());
    }

    [Fact]
    public void A_sliding_panel_is_on_screen_at_its_authored_position_and_off_screen_at_the_mirror()
    {
        // A window smaller than the reference makes sure that positions written in canvas units
        // still work when scaled by 2/3.
        Screen.SetSize(1280, 720);
        var canvas = UIFactory.CreateCanvas();
        var screen = new Rect(0, 0, Screen.Width, Screen.Height);

        // Right-hand panel: anchored on the right edge, pivot on its left side.
        var right = Child(canvas.Transform, new(1f, 0.5f), new(1f, 0.5f), new(0f, 0.5f), new(-400f, 0f), new(380f, 600f));
        // Top banner: anchored on the top edge, pivot at its bottom.
        var top = Child(canvas.Transform, new(0.5f, 1f), new(0.5f, 1f), new(0.5f, 0f), new(0f, -150f), new(900f, 140f));

        // In canvas units the right panel covers x 1520 to 1900 of 1920 and the banner covers y
        // 930 to 1070 of 1080, so both fit.
        foreach (var rt in new[] { right, top })
        {
            var shown = rt.GetScreenRect();
            Assert.True(shown.X >= 0 && shown.Y >= 0 && shown.XMax <= screen.Width + 0.01f && shown.YMax <= screen.Height + 0.01f, $"{shown}");
        }

        // Negating the position is enough to hide a panel because its pivot is on the edge facing
        // the screen centre. The right panel then starts at 1920 + 400 = 2320 and the banner at
        // 1080 + 150 = 1230, both past the edge.
        right.AnchoredX = -right.AnchoredX;
        top.AnchoredY = -top.AnchoredY;
        Assert.False(right.GetScreenRect().Overlaps(screen));
        Assert.False(top.GetScreenRect().Overlaps(screen));
    }

    [Fact]
    public void Anchored_tweens_move_to_the_mirror_in_their_duration()
    {
        var canvas = UIFactory.CreateCanvas();
        var rt = Child(canvas.Transform, new(1f, 0.5f), new(1f, 0.5f), new(0f, 0.5f), new(-400f, 30f), new(380f, 600f));
        rt.TweenAnchoredX(-rt.AnchoredX, 0.5f);
        StepSeconds(0.25f);
        // Halfway through, the value only has to have left one end and not reached the other, so
        // the test does not depend on the default easing.
        Assert.InRange(rt.AnchoredX, -399f, 399f);
        StepSeconds(0.3f);
        // After 0.55 seconds the 0.5 second tween is over. It must end exactly on its target, with
        // y still at 30 because only x was animated.
        Assert.Equal(new Vector2(400f, 30f), rt.AnchoredPosition);

        var group = rt.GameObject.AddComponent<CanvasGroup>();
        // Linear easing makes the alpha predictable: about 0.5 after half of the one second, with
        // 0.05 allowed either way for frame steps.
        group.TweenAlpha(0f, 1f).SetEase(Ease.Linear);
        StepSeconds(0.5f);
        Assert.InRange(group.Alpha, 0.45f, 0.55f);
        // The alpha tween is only half done here. The count of zero shows that destroying its
        // object ends it too.
        EngineObject.Destroy(rt.GameObject);
        Step(2);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    /// <summary>
    /// Each row is anchor minimum, anchor maximum and pivot: a centred point, a corner with the
    /// pivot on another corner, a full stretch, and a stretch in x only.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2> ChildLayouts => new()
    {
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f) },
        { new(0f, 0f), new(0f, 0f), new(0f, 1f) },
        { new(0f, 0f), new(1f, 1f), new(0.5f, 0.5f) },
        { new(0.2f, 0.5f), new(0.8f, 0.5f), new(1f, 0f) },
    };

    [Theory]
    [MemberData(nameof(ChildLayouts))]
    public void Reparenting_keeps_the_screen_rectangle(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot)
    {
        Screen.SetSize(1280, 720);
        var canvas = UIFactory.CreateCanvas();
        var a = Child(canvas.Transform, new(0f, 0f), new(0.5f, 1f), new(0.5f, 0.5f), new(30f, -20f), new(-100f, -300f));
        var b = Child(canvas.Transform, new(1f, 1f), new(1f, 1f), new(1f, 1f), new(-50f, -60f), new(500f, 400f));
        // The scale differs per axis, so keeping the rectangle means making up for each axis
        // separately. The old parent has no scale of its own.
        b.Transform.LocalScale = new Vector3(1.5f, 0.75f, 1f);
        var child = Child(a.Transform, anchorMin, anchorMax, pivot, new(12f, 34f), new(160f, 90f));
        var before = child.GetScreenRect();

        child.SetParent(b);
        Assert.Equal(b.Transform, child.Transform.Parent);
        AssertRect(before, child.GetScreenRect());

        // Moving the new parent now moves the child with it.
        b.AnchoredX -= 100f;
        // One hundred canvas units at scale 2/3 are about 66.7 pixels. This proves that the child
        // is really attached and did not just keep an absolute place.
        Assert.Equal(before.X - (100f * canvas.ScaleFactor), child.GetScreenRect().X, 2);

        // And back again, onto a second canvas of another scale.
        var other = UIFactory.CreateCanvas("Other");
        other.ReferenceResolution = new Vector2(800f, 600f);
        // Read again because the child has moved with b since the first reading.
        var mid = child.GetScreenRect();
        child.SetParent(other.Transform);
        AssertRect(mid, child.GetScreenRect());
    }

    [Fact]
    public void Reparenting_without_keeping_the_rectangle_keeps_the_layout_values()
    {
        var canvas = UIFactory.CreateCanvas();
        var a = Child(canvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100f, 100f), new(300f, 300f));
        var b = Child(canvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(600f, 100f), new(300f, 300f));
        var child = Child(a.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10f, 10f), new(50f, 50f));
        var before = child.GetCanvasRect();
        child.SetParent(b, keepScreenRect: false);
        Assert.Equal(new Vector2(10f, 10f), child.AnchoredPosition);
        // The parents start at x = 100 and x = 600, so a child that keeps its position of 10
        // shifts by the difference of 500.
        Assert.Equal(before.X + 500f, child.GetCanvasRect().X, 3);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(1f, 0f, 0f, 1f)]
    [InlineData(0f, 0f, 1f, 1f)]
    public void SetCanvasPosition_puts_the_pivot_at_a_canvas_point_under_any_anchors_and_scaled_parents(float anchorX, float anchorY, float pivotX, float pivotY)
    {
        Screen.SetSize(1280, 720);
        var canvas = UIFactory.CreateCanvas();
        var panel = Child(canvas.Transform, new Vector2(0.2f, 0.1f), new Vector2(0.8f, 0.9f), new Vector2(0.5f, 0.5f), new Vector2(30f, -40f), Vector2.Zero);
        // Squeezes x and stretches y, so a canvas point cannot simply be copied into the anchored
        // position.
        panel.Transform.LocalScale = new Vector3(0.5f, 2f, 1f);
        var card = Child(panel.Transform, new Vector2(anchorX, anchorY), new Vector2(anchorX, anchorY), new Vector2(pivotX, pivotY), Vector2.Zero, new Vector2(200f, 100f));

        card.SetCanvasPosition(new Vector2(400f, 300f));

        var rect = card.GetCanvasRect();
        // Recovers the pivot from the rectangle. With pivot x = 1 the card is 200 × 0.5 = 100 wide
        // and must start at 300, since 300 + 100 = 400.
        Assert.Equal(400f, rect.X + (rect.Width * pivotX), 2);
        Assert.Equal(300f, rect.Y + (rect.Height * pivotY), 2);
        Assert.Equal(new Vector2(400f, 300f), card.CanvasPosition);
    }

    /// <summary>
    /// Ways to change a rectangle's own values, keyed by the name that the theory receives. A new
    /// setter that affects layout belongs here, and the theory then covers it without further
    /// changes.
    /// </summary>
    private static readonly Dictionary<string, Action<RectTransform>> OwnValueChanges = new()
    {
        ["anchored position"] = rt => rt.AnchoredPosition += new Vector2(40f, -25f),
        ["size delta"] = rt => rt.SizeDelta += new Vector2(-60f, 30f),
        ["anchor min"] = rt => rt.AnchorMin = new Vector2(0.1f, 0.3f),
        ["anchor max"] = rt => rt.AnchorMax = new Vector2(0.9f, 0.6f),
        ["pivot"] = rt => rt.Pivot = new Vector2(0f, 1f),
        ["offset min"] = rt => rt.OffsetMin += new Vector2(15f, 5f),
        ["offset max"] = rt => rt.OffsetMax -= new Vector2(20f, 10f),
        ["place"] = rt => rt.Place(new Vector2(1f, 0f), new Vector2(300f, 200f), new Vector2(-10f, 20f)),
        ["stretch"] = rt => rt.Stretch(5f, 10f, 15f, 20f),
        ["size with current anchors"] = rt => rt.SetSizeWithCurrentAnchors(new Vector2(250f, 120f)),
        ["canvas position"] = rt => rt.SetCanvasPosition(new Vector2(700f, 500f)),
    };

    /// <summary>
    /// Computed on each access, so it reads the dictionary after its initializer has run.
    /// </summary>
    public static TheoryData<string> OwnValueChangeNames => [.. OwnValueChanges.Keys];

    // Three levels under the canvas and a sibling beside the middle one.
    private static (RectTransform Panel, RectTransform Leaf, RectTransform Sibling) Tree(Canvas canvas)
    {
        var panel = Child(canvas.Transform, new(0.2f, 0.2f), new(0.7f, 0.8f), new(0.4f, 0.6f), new(30f, -40f), new(-20f, 10f));
        var card = Child(panel.Transform, new(0f, 0f), new(1f, 0.5f), new(0.5f, 0.5f), new(5f, 7f), new(-30f, 40f));
        // The scale in the middle means the leaf depends on its ancestors' scale as well as on
        // their position and size.
        card.Transform.LocalScale = new Vector3(0.8f, 1.25f, 1f);
        var leaf = Child(card.Transform, new(1f, 1f), new(1f, 1f), new(1f, 1f), new(-12f, -8f), new(90f, 45f));
        // Hangs from the canvas next to the panel, so no change to the panel may move it.
        var sibling = Child(canvas.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100f, 50f), new(80f, 60f));
        return (panel, leaf, sibling);
    }

    [Theory]
    [MemberData(nameof(OwnValueChangeNames))]
    public void A_rectangle_s_own_values_move_what_lies_under_it_after_its_layout_was_read(string change)
    {
        Screen.SetSize(1280, 720);
        var canvas = UIFactory.CreateCanvas();
        var (panel, leaf, sibling) = Tree(canvas);

        // The same tree again, whose layouts are first read after the change.
        var (freshPanel, freshLeaf, _) = Tree(UIFactory.CreateCanvas("Fresh"));
        var siblingBefore = sibling.GetScreenRect();
        // The result is dropped on purpose. The read has to come before the change, so that a
        // layout remembered from it would show up below as a stale rectangle.
        _ = leaf.GetScreenRect();

        OwnValueChanges[change](panel);
        OwnValueChanges[change](freshPanel);
        // The fresh tree supplies the expected values, so no numbers have to be worked out for
        // each change. Both canvases share one window and so have the same scale.
        AssertRect(freshPanel.GetScreenRect(), panel.GetScreenRect());
        AssertRect(freshLeaf.GetScreenRect(), leaf.GetScreenRect());
        AssertRect(siblingBefore, sibling.GetScreenRect());
    }
}
