/*
 * Checks where UI rectangles end up: anchors, pivots and offsets, canvas scaling, world-space
 * corners and the layout groups. Tests build elements through a UiFixture and compare rectangles
 * in canvas units, measured from the bottom-left corner with y upwards. Rectangles set directly
 * are read at once, while those placed by a layout group are read only after f.Step has run a
 * frame. Expected values are worked out by hand from the sizes in the test, so changing a size
 * means working them out again.
 */
using System.Numerics;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.UI;

namespace Sketchfray.Engine.Tests.UI;

public sealed class LayoutTests
{
    /// <summary>
    /// The size is the anchor span times the canvas size plus sizeDelta, and the pivot point is
    /// placed at the anchor plus anchoredPosition. In the fourth case the width is 540 - 40 = 500
    /// and the height 960 - 60 = 900. Centring that on (270, 480) puts the corner at (20, 30).
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect in a 540x960 canvas (x, y, w, h)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, 220, 455, 100, 50)]
    [InlineData(0, 0, 0, 0, 0, 0, 10, 20, 100, 50, 10, 20, 100, 50)]
    [InlineData(1, 1, 1, 1, 1, 1, -10, -20, 100, 50, 430, 890, 100, 50)]
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -40, -60, 20, 30, 500, 900)]   // stretched with margins
    [InlineData(0, 1, 1, 1, 0.5f, 1, 0, 0, 0, 120, 0, 840, 540, 120)]         // a top bar
    public void Anchors_pivot_and_offsets_place_the_rectangle(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float px, float py, float x, float y, float w, float h,
        float ex, float ey, float ew, float eh)
    {
        var f = new UiFixture(540, 960);
        var canvas = f.Canvas("C");
        var rt = f.Build(() => Ui.Element(canvas, "E"));
        rt.anchorMin = new(aMinX, aMinY);
        rt.anchorMax = new(aMaxX, aMaxY);
        rt.pivot = new(px, py);
        rt.anchoredPosition = new(x, y);
        rt.sizeDelta = new(w, h);
        Assert.Equal(new Rect(ex, ey, ew, eh), rt.GetCanvasRect());
    }

    [Fact]
    public void Offsets_set_the_margins_of_a_stretched_element()
    {
        var f = new UiFixture(540, 960);
        var canvas = f.Canvas("C");
        // offsetMin holds the left and bottom margins as given, and offsetMax the right and top
        // ones negated. The size is 540 - 10 - 20 = 510 by 960 - 30 - 40 = 890.
        var rt = f.Build(() => Ui.Element(canvas, "E").Stretch(left: 10, right: 20, top: 30, bottom: 40));
        Assert.Equal(new Rect(10, 40, 510, 890), rt.GetCanvasRect());
        Assert.Equal(new Vector2(10, 40), rt.offsetMin);
        Assert.Equal(new Vector2(-20, -30), rt.offsetMax);
    }

    [Fact]
    public void The_transform_local_position_offsets_and_its_scale_grows_about_the_pivot()
    {
        var f = new UiFixture(540, 960);
        var canvas = f.Canvas("C");
        var (parent, child) = f.Build(() =>
        {
            var p = Ui.Element(canvas, "P").Place(Vector2.Zero, new Vector2(200, 100), new Vector2(100, 100), Vector2.Zero);
            // The child hangs by its own top-right corner from the parent's, at (300, 200), so its
            // bottom-left corner is at (280, 180).
            var c = Ui.Element(p, "C").Place(Vector2.One, new Vector2(20, 20), Vector2.Zero, Vector2.One);
            return (p, c);
        });
        Assert.Equal(new Rect(280, 180, 20, 20), child.GetCanvasRect());
        // The local position is added to the place given by the anchors, so x goes from 100 to 70.
        // It is set back to zero before scaling, so the two effects are checked apart.
        parent.transform.localPosition = new Vector3(-30, 0, 0);    // a shake moving the field left
        Assert.Equal(new Rect(70, 100, 200, 100), parent.GetCanvasRect());
        parent.transform.localPosition = Vector3.Zero;
        parent.transform.localScale = new Vector3(2, 2, 1);         // pivot at bottom-left stays put
        Assert.Equal(new Rect(100, 100, 400, 200), parent.GetCanvasRect());
        // The child's corner was (180, 80) from the parent's pivot at (100, 100). Doubled, that is
        // (360, 160), which gives (460, 260), and the child's size doubles as well.
        Assert.Equal(new Rect(460, 260, 40, 40), child.GetCanvasRect());
    }

    /// <summary>
    /// The scale is the smaller of the two ratios. For 1280x720 these are 1280 / 540 = 2.37 and 720
    /// / 960 = 0.75, so 0.75 is used. The canvas is then 960 units high and wider than its
    /// reference.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 540, 960, 1f)]
    [InlineData(1080, 1920, 540, 960, 2f)]
    [InlineData(1280, 720, 540, 960, 0.75f)]    // a landscape window fits the portrait reference by height
    [InlineData(1280, 720, 0, 0, 1f)]           // no reference: constant pixel size
    public void A_screen_canvas_scales_its_reference_size_to_fit_the_window(int sw, int sh, float rw, float rh, float expected)
    {
        var f = new UiFixture(sw, sh);
        var canvas = f.Build(() => Ui.Canvas(f.World, "C", referenceResolution: new Vector2(rw, rh)));
        Assert.Equal(expected, canvas.scaleFactor, 4);
        Assert.Equal(new Vector2(sw, sh) / expected, canvas.CanvasSize());
    }

    [Fact]
    public void A_scaled_canvas_hit_tests_in_its_own_units()
    {
        var f = new UiFixture(1080, 1920);
        var clicks = 0;
        f.Build(() =>
        {
            // A window twice the reference gives a scale of 2, so screen points are halved before
            // testing against the button at 100 to 200. Without that conversion the first click
            // would hit and the second would miss.
            var c = Ui.Canvas(f.World, "C", referenceResolution: new Vector2(540, 960));
            var b = Ui.Button(c, "B", "B");
            b.rectTransform.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(100, 100), Vector2.Zero);
            b.onClick.AddListener(() => clicks++);
            return c;
        });
        f.Click(150, 150); // canvas (75, 75): outside
        f.Click(300, 300); // canvas (150, 150): inside
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void World_canvas_corners_follow_its_transform_and_pixel_scale()
    {
        var f = new UiFixture();
        var canvas = f.Build(() =>
        {
            // 1000 x 500 px at 0.002 m each make a panel of 2 x 1 m. Centred on (0, 2, 3), it
            // spans x -1 to 1 and y 1.5 to 2.5.
            var c = Ui.WorldCanvas(f.World, "W", new Vector2(1000, 500), 0.002f);
            c.transform.position = new Vector3(0, 2, 3);
            return c;
        });
        // The caller supplies the array and GetWorldCorners fills it. Index 0 is the bottom-left
        // corner and index 2 the top-right one.
        var corners = new Vector3[4];
        canvas.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        AssertNear(new Vector3(-1, 1.5f, 3), corners[0]);
        AssertNear(new Vector3(1, 2.5f, 3), corners[2]);
    }

    /// <summary>
    /// World corners come from multiplying floats, so they are compared by distance with a small
    /// tolerance and not for exact equality.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_vertical_layout_stacks_children_with_padding_and_spacing()
    {
        var f = new UiFixture(540, 960);
        var canvas = f.Canvas("C");
        var (group, a, b) = f.Build(() =>
        {
            var g = Ui.Element(canvas, "G").Place(Vector2.Zero, new Vector2(300, 600), new Vector2(0, 0), Vector2.Zero);
            var layout = g.gameObject.AddComponent<VerticalLayoutGroup>();
            // The order is left, right, top, bottom. Children get 300 - 10 - 20 = 270 in width,
            // and the first one's top edge is at 600 - 30 = 570.
            layout.padding = new RectOffset(10, 20, 30, 0);
            layout.spacing = 5;
            // This lets the group set the children's heights from their preferred ones. A then
            // spans 520 to 570, and B starts 5 lower and spans 445 to 515.
            layout.childControlHeight = true;
            var x = Ui.Element(g, "A");
            x.gameObject.AddComponent<LayoutElement>().preferredHeight = 50;
            var y = Ui.Element(g, "B");
            y.gameObject.AddComponent<LayoutElement>().preferredHeight = 70;
            return (g, x, y);
        });
        f.Step();
        Assert.Equal(new Rect(10, 520, 270, 50), a.GetCanvasRect());
        Assert.Equal(new Rect(10, 445, 270, 70), b.GetCanvasRect());
        // Axis 1 is the vertical one. The preferred height counts the padding and the single gap
        // as well as the children, 155 in all.
        Assert.Equal(30 + 50 + 5 + 70, group.gameObject.GetComponent<VerticalLayoutGroup>()!.GetPreferredSize(1));
    }

    [Fact]
    public void A_horizontal_layout_skips_inactive_children()
    {
        var f = new UiFixture(540, 960);
        var canvas = f.Canvas("C");
        var (a, c) = f.Build(() =>
        {
            var g = Ui.Element(canvas, "G").Place(Vector2.Zero, new Vector2(300, 100), Vector2.Zero, Vector2.Zero);
            var layout = g.gameObject.AddComponent<HorizontalLayoutGroup>();
            layout.spacing = 10;
            var x = Ui.Element(g, "A"); x.sizeDelta = new Vector2(40, 0);
            // B is as wide as the others but inactive. If it still counted, C would start at 100
            // and not at 50.
            var y = Ui.Element(g, "B"); y.sizeDelta = new Vector2(40, 0); y.gameObject.SetActive(false);
            var z = Ui.Element(g, "C"); z.sizeDelta = new Vector2(40, 0);
            return (x, z);
        });
        f.Step();
        Assert.Equal(new Rect(0, 0, 40, 100), a.GetCanvasRect());
        // One width and one gap, 40 + 10, come before C, so the skipped child adds no spacing
        // either. The height of 100 comes from the group, since the children's own sizeDelta has 0
        // there.
        Assert.Equal(new Rect(50, 0, 40, 100), c.GetCanvasRect());
    }
}
