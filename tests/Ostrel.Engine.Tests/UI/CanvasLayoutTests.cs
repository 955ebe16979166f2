/*
 * Checks how UiCanvas derives its scale from the screen size and how UiRect places elements under
 * it. The scale is screen pixels per canvas unit, measured against a reference of 1080 x 1920.
 * Tests set anchors, pivots, sizes or scales on a UiFixture and read the rectangles straight away,
 * with no layout call between. A Box2 is written as x, y, width and height.
 */
namespace Ostrel.Engine.Tests.UI;

public class CanvasLayoutTests
{
    /// <summary>
    /// A 1080 x 960 screen has ratios 1 and 0.5. The even blend is their geometric mean, the square
    /// root of 0.5, and not the average 0.75.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(1080, 960, 0f, 1f)]      // match width
    [InlineData(1080, 960, 1f, 0.5f)]    // match height
    [InlineData(1080, 960, 0.5f, 0.70710677f)] // geometric blend
    [InlineData(450, 800, 0.5f, 0.41666666f)]
    public void Scale_factor_follows_the_reference_resolution(int w, int h, float match, float expected)
    {
        Assert.Equal(expected, UiCanvas.ComputeScaleFactor(w, h, new Vec2(1080, 1920), match), 5);
    }

    /// <summary>
    /// For 900 x 480 the ratios are 0.833 and 0.25, for 270 x 1000 they are 0.25 and 0.52; the
    /// smaller one wins.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(900, 480, 0.25f)]    // wide: the height decides, the canvas grows wider
    [InlineData(270, 1000, 0.25f)]   // narrow: the width decides, the canvas grows taller
    public void Kept_whole_the_scale_is_the_smaller_ratio_and_the_reference_surface_fits(int w, int h, float expected)
    {
        Assert.Equal(expected, UiCanvas.ComputeWholeScaleFactor(w, h, new Vec2(1080, 1920)), 5);
        using var ui = new UiFixture(w, h);
        ui.Canvas.keepWhole = true;
        // At 0.25 the canvases measure 3600 x 1920 and 1080 x 4000, so one side matches the
        // reference exactly and needs the slack for rounding.
        Assert.True(ui.Canvas.Size.x >= 1080f - 0.01f && ui.Canvas.Size.y >= 1920f - 0.01f, ui.Canvas.Size.ToString());
    }

    [Fact]
    public void Canvas_size_is_the_screen_in_canvas_units()
    {
        using var ui = new UiFixture(1080, 960);
        ui.Canvas.matchWidthOrHeight = 1f;
        // Matching the height gives 960 / 1920 = 0.5, and 1080 / 0.5 = 2160 units of width.
        Assert.Equal(new Vec2(2160, 1920), ui.Canvas.Size);
        var rect = ui.Canvas.GetComponent<UiRect>()!;
        Assert.Equal(new Box2(0, 0, 2160, 1920), rect.GetCanvasRect());
        Assert.Equal(new Box2(0, 0, 1080, 960), rect.GetScreenRect());
    }

    [Fact]
    public void A_centred_element_maps_to_screen_pixels()
    {
        using var ui = new UiFixture(540, 960); // half the reference: 0.5 pixels per canvas unit
        var e = ui.AddImage("e", new Vec2(100, -200), new Vec2(300, 100)).GetComponent<UiRect>()!;
        // Rect is measured from the element's own pivot, here its centre, so the offset of (100,
        // -200) does not show in it.
        Assert.Equal(new Box2(-150, -50, 300, 100), e.Rect);
        Assert.Equal(new Box2(540 + 100 - 150, 960 - 200 - 50, 300, 100), e.GetCanvasRect());
        // The canvas corner (490, 710) and the size are halved.
        Assert.Equal(new Box2(245, 355, 150, 50), e.GetScreenRect());
    }

    [Fact]
    public void Stretched_anchors_follow_the_parent_and_size_delta_insets()
    {
        using var ui = new UiFixture(1080, 1920);
        var panel = ui.AddImage("panel", Vec2.Zero, Vec2.Zero).GetComponent<UiRect>()!;
        panel.anchorMin = new Vec2(0, 0);
        panel.anchorMax = new Vec2(1, 0.5f);
        panel.sizeDelta = new Vec2(-40, -40);
        // The anchors span 1080 x 960. The negative sizeDelta takes 40 off both sides, and the
        // centred pivot splits that into 20 at each edge.
        Assert.Equal(new Box2(20, 20, 1040, 920), panel.GetCanvasRect());

        // A child anchored to its parent's top-right corner, pivot at its own top-right.
        var child = ui.AddImage("child", new Vec2(-10, -10), new Vec2(100, 50), panel.Transform).GetComponent<UiRect>()!;
        child.anchorMin = child.anchorMax = Vec2.One;
        child.pivot = Vec2.One;
        // The panel's top-right corner is at (1060, 940). The child's pivot sits 10 units inside
        // it, and its body extends left and down from there.
        Assert.Equal(new Box2(1060 - 10 - 100, 940 - 10 - 50, 100, 50), child.GetCanvasRect());
        Assert.Equal(new Vec2(100, 50), child.Rect.Size);
    }

    [Fact]
    public void Local_scale_scales_an_element_and_its_children_about_its_pivot()
    {
        using var ui = new UiFixture(1080, 1920);
        var parent = ui.AddImage("p", Vec2.Zero, new Vec2(200, 200));
        parent.Transform.LocalScale = new Vec3(2, 2, 1);
        var child = ui.AddImage("c", new Vec2(50, 0), new Vec2(20, 20), parent.Transform).GetComponent<UiRect>()!;
        // The pivot stays at (540, 960) while the size doubles to 400, so the corner moves to
        // (340, 760).
        Assert.Equal(new Box2(340, 760, 400, 400), parent.GetComponent<UiRect>()!.GetCanvasRect());
        // Child centre: parent pivot (540, 960) + 2 × (50, 0); size 2 × 20.
        Assert.Equal(new Box2(640 - 20, 960 - 20, 40, 40), child.GetCanvasRect());
        // The child has no scale of its own: the 2 comes from its parent, and the canvas adds a
        // factor of 1 at the reference size.
        Assert.Equal(new Vec2(2, 2), child.GetScreenScale());
    }
}
