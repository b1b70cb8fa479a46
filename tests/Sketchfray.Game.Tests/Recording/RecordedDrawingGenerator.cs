/*
 * Turns line drawings into recordings of an artist's hands, head and pen. TextRecording resamples
 * each stroke of a word into evenly spaced world points, moves the pen to its start, and writes
 * one frame per point, then returns the hand to rest. WriteAll does this for all words and hands
 * the text files to the converter. Nothing here is random or read from a clock, so the same
 * drawing gives the same text, which the comparison with the shipped bytes depends on.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Sketchfray.Game.Tests.Recording;

/// <summary>
/// Authors the shipped recordings: a simple, recognisable line drawing for every prompt of a phone-hosted match,
/// played as a fake artist would draw it (pen travels between strokes, one stroke point per frame at 30 frames a
/// second), written in the recorder's text form. Shapes are given in a 2 × 2 box and drawn 72 cm wide in front of
/// the fake artist.
/// </summary>
public static class RecordedDrawingGenerator
{
    /// <summary>
    /// Rounded to 0.0333 when written, so thirty frames add up to 0.999 s.
    /// </summary>
    public const float FrameSeconds = 1f / 30f;
    /// <summary>Pen spacing along a stroke: small enough for smooth curves, few enough points for a 20-40 s drawing.</summary>
    public const float PointSpacing = 0.018f;

    /// <summary>
    /// The middle of the drawing. All points share its depth of 0.55, so a drawing is flat and
    /// faces along z.
    /// </summary>
    static readonly Vector3 Centre = new(0f, 1.3f, 0.55f);
    /// <summary>
    /// World metres per box unit: x from -1 to 1 becomes -0.36 to 0.36, which is the 72 cm width.
    /// </summary>
    const float Scale = 0.36f;
    /// <summary>
    /// The left hand stays here for the whole recording, apart from a slight sway in height.
    /// </summary>
    static readonly Vector3 LeftRest = new(0.4f, 1.1f, 0.3f);
    /// <summary>
    /// The pen hand starts and ends here, to the side of the drawing, which reaches only to x =
    /// 0.36.
    /// </summary>
    static readonly Vector3 RightRest = new(0.9f, 1.1f, 0.3f);
    /// <summary>
    /// Fixed, and to the right of the drawing, so the head looks at it from an angle.
    /// </summary>
    static readonly Vector3 HeadPos = new(0.65f, 1.6f, 0.1f);

    /// <summary>
    /// Points are joined by straight lines with the pen down, so a gap needs a new stroke. At least
    /// one point is required, because resampling starts from the first.
    /// </summary>
    public readonly record struct Stroke(Vector3 Colour, Vector2[] Points);

    // ---- palette ------------------------------------------------------------------------------------------------

    static readonly Vector3 Black = new(0.1f, 0.1f, 0.12f), Red = new(0.9f, 0.2f, 0.2f), Green = new(0.2f, 0.7f, 0.3f),
        DarkGreen = new(0.1f, 0.45f, 0.2f), Blue = new(0.2f, 0.45f, 0.95f), Yellow = new(1f, 0.8f, 0.1f),
        Brown = new(0.55f, 0.33f, 0.15f), Pink = new(0.98f, 0.55f, 0.65f), Grey = new(0.55f, 0.57f, 0.62f),
        Purple = new(0.55f, 0.3f, 0.8f), Orange = new(1f, 0.55f, 0.15f), Cyan = new(0.3f, 0.8f, 0.95f),
        White = new(0.95f, 0.95f, 0.98f);

    // ---- shape helpers (2 × 2 box, y up) ------------------------------------------------------------------------

    static Stroke S(Vector3 c, params Vector2[] p) => new(c, p);
    static Vector2 P(float x, float y) => new(x, y);

    /// <summary>
    /// Points on an ellipse from one angle to the other, both ends included. Zero degrees is to the
    /// right and rising angles run counter-clockwise; a falling range such as 250 to 90 runs
    /// clockwise.
    /// </summary>
    static Vector2[] Arc(float cx, float cy, float rx, float ry, float fromDeg, float toDeg)
    {
        // One segment per 8 degrees, but at least 8. A full circle gets 45 segments and 46 points,
        // while a 30 degree arc would give 3 and is raised to 8.
        var n = Math.Max(8, (int)(MathF.Abs(toDeg - fromDeg) / 8f));
        var pts = new Vector2[n + 1];
        for (var k = 0; k <= n; k++)
        {
            // For 250 to 90 degrees n is 20, so k = 10 gives 250 - 160 * 10 / 20 = 170 degrees,
            // halfway round.
            var a = (fromDeg + (toDeg - fromDeg) * k / n) * MathF.PI / 180f;
            pts[k] = new Vector2(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
        }
        return pts;
    }

    /// <summary>
    /// From 90 to 450 degrees is one full turn that starts and ends at the top, so the outline
    /// closes.
    /// </summary>
    static Vector2[] Circle(float cx, float cy, float r) => Arc(cx, cy, r, r, 90, 450);
    static Vector2[] Ellipse(float cx, float cy, float rx, float ry) => Arc(cx, cy, rx, ry, 90, 450);
    /// <summary>
    /// The first corner is repeated at the end, since strokes are not closed by themselves.
    /// </summary>
    static Vector2[] Rect(float x0, float y0, float x1, float y1) => [P(x0, y0), P(x1, y0), P(x1, y1), P(x0, y1), P(x0, y0)];
    /// <summary>
    /// Joins the parts into one stroke, so the pen also draws a straight line from the end of each
    /// part to the start of the next. In "rain" that bridges the small gaps between the arcs of the
    /// cloud.
    /// </summary>
    static Vector2[] Cat(params Vector2[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>The drawing of each prompt.</summary>
    public static readonly IReadOnlyDictionary<string, Stroke[]> Drawings = new Dictionary<string, Stroke[]>
    {
        ["broccoli"] =
        [
            S(DarkGreen, P(-0.12f, -0.1f), P(-0.15f, -0.9f), P(0.15f, -0.9f), P(0.12f, -0.1f)),
            S(DarkGreen, P(-0.02f, -0.45f), P(-0.3f, -0.1f)), S(DarkGreen, P(0.02f, -0.55f), P(0.3f, -0.15f)),
            S(Green, Cat(Arc(-0.5f, 0.05f, 0.25f, 0.25f, 250, 90), Arc(-0.2f, 0.4f, 0.3f, 0.3f, 180, 30),
                Arc(0.25f, 0.35f, 0.3f, 0.3f, 140, -20), Arc(0.5f, 0f, 0.25f, 0.25f, 90, -90), [P(-0.58f, -0.18f)])),
            S(Green, Arc(-0.15f, 0.1f, 0.12f, 0.12f, 90, 300)), S(Green, Arc(0.2f, 0.15f, 0.12f, 0.12f, 120, 330)),
        ],
        ["bucket"] =
        [
            S(Grey, Ellipse(0f, 0.4f, 0.6f, 0.15f)), S(Grey, P(-0.6f, 0.4f), P(-0.45f, -0.8f)),
            S(Grey, P(0.6f, 0.4f), P(0.45f, -0.8f)), S(Grey, Arc(0f, -0.8f, 0.45f, 0.1f, 180, 360)),
            S(Brown, Arc(0f, 0.4f, 0.6f, 0.6f, 180, 0)), S(Cyan, Arc(0f, 0.4f, 0.45f, 0.08f, 200, 340)),
        ],
        ["disco"] =
        [
            S(Grey, P(0f, 1f), P(0f, 0.6f)), S(Purple, Circle(0f, 0f, 0.6f)),
            S(Purple, Ellipse(0f, 0f, 0.6f, 0.22f)), S(Purple, Ellipse(0f, 0f, 0.22f, 0.6f)),
            S(Purple, P(-0.6f, 0f), P(0.6f, 0f)), S(Purple, P(0f, -0.6f), P(0f, 0.6f)),
            S(Yellow, P(-0.9f, 0.5f), P(-0.7f, 0.35f)), S(Yellow, P(0.9f, 0.5f), P(0.7f, 0.35f)),
            S(Yellow, P(-0.9f, -0.5f), P(-0.7f, -0.35f)), S(Yellow, P(0.9f, -0.5f), P(0.7f, -0.35f)),
        ],
        ["gamer"] =
        [
            S(Black, Cat(Arc(-0.55f, -0.1f, 0.3f, 0.4f, 90, 270), Arc(0.55f, -0.1f, 0.3f, 0.4f, -90, 90), [P(-0.55f, 0.3f)])),
            S(Black, P(-0.7f, -0.1f), P(-0.4f, -0.1f)), S(Black, P(-0.55f, 0.05f), P(-0.55f, -0.25f)),
            S(Red, Circle(0.5f, 0.02f, 0.06f)), S(Green, Circle(0.65f, -0.12f, 0.06f)),
            S(Blue, Circle(0.35f, -0.12f, 0.06f)), S(Yellow, Circle(0.5f, -0.26f, 0.06f)),
            S(Grey, P(0f, 0.3f), P(0f, 0.6f), P(0.2f, 0.9f)),
        ],
        ["guitar"] =
        [
            S(Orange, Cat(Arc(0f, -0.45f, 0.45f, 0.42f, 120, 420), Arc(0f, 0.08f, 0.32f, 0.3f, -60, 240), [P(-0.225f, -0.086f)])),
            S(Black, Circle(0f, -0.22f, 0.12f)), S(Brown, P(-0.06f, 0.38f), P(-0.06f, 0.9f), P(0.06f, 0.9f), P(0.06f, 0.38f)),
            S(Brown, Rect(-0.1f, 0.9f, 0.1f, 1f)), S(Black, P(0f, 0.95f), P(0f, -0.62f)),
            S(Black, P(-0.15f, -0.62f), P(0.15f, -0.62f)),
        ],
        ["ham"] =
        [
            S(Pink, Cat(Arc(-0.15f, 0f, 0.6f, 0.5f, 40, 320), [P(0.45f, -0.15f), P(0.75f, -0.05f), P(0.75f, 0.05f), P(0.45f, 0.15f), P(0.3f, 0.32f)])),
            S(Red, Arc(-0.15f, 0f, 0.4f, 0.32f, 60, 300)), S(Grey, Circle(0.8f, 0f, 0.1f)),
            S(Red, Ellipse(-0.2f, 0f, 0.12f, 0.1f)),
        ],
        ["hanger"] =
        [
            S(Grey, Cat(Arc(0f, 0.7f, 0.15f, 0.15f, 180, -90), [P(0f, 0.4f)])),
            S(Grey, P(0f, 0.4f), P(-0.85f, -0.35f), P(0.85f, -0.35f), P(0f, 0.4f)),
        ],
        ["headset"] =
        [
            S(Black, Rect(-0.7f, -0.3f, 0.7f, 0.3f)), S(Blue, Ellipse(-0.33f, 0f, 0.25f, 0.18f)),
            S(Blue, Ellipse(0.33f, 0f, 0.25f, 0.18f)), S(Black, Arc(0f, 0.3f, 0.7f, 0.55f, 180, 0)),
            S(Grey, P(-0.08f, -0.3f), P(0f, -0.18f), P(0.08f, -0.3f)),
        ],
        ["mario"] =
        [
            S(Red, Cat(Arc(0f, 0.3f, 0.5f, 0.4f, 180, 0), [P(0.8f, 0.25f), P(-0.5f, 0.3f)])),
            S(White, Circle(0f, 0.5f, 0.12f)), S(Red, P(-0.05f, 0.42f), P(-0.05f, 0.58f), P(0f, 0.5f), P(0.05f, 0.58f), P(0.05f, 0.42f)),
            S(Pink, Arc(0f, 0f, 0.45f, 0.5f, 180, 360)), S(Black, Circle(-0.15f, 0.05f, 0.05f)), S(Black, Circle(0.15f, 0.05f, 0.05f)),
            S(Brown, Cat(Arc(-0.15f, -0.2f, 0.15f, 0.08f, 0, -180), Arc(0.15f, -0.2f, 0.15f, 0.08f, 0, -180))),
            S(Pink, Circle(0f, -0.08f, 0.08f)),
        ],
        ["pants"] =
        [
            S(Blue, P(-0.5f, 0.7f), P(0.5f, 0.7f), P(0.6f, -0.9f), P(0.1f, -0.9f), P(0f, 0.2f), P(-0.1f, -0.9f), P(-0.6f, -0.9f), P(-0.5f, 0.7f)),
            S(Brown, P(-0.5f, 0.55f), P(0.5f, 0.55f)), S(Yellow, Rect(-0.06f, 0.57f, 0.06f, 0.68f)),
            S(Cyan, P(-0.3f, 0.45f), P(-0.35f, 0.3f)), S(Cyan, P(0.3f, 0.45f), P(0.35f, 0.3f)),
        ],
        ["paper"] =
        [
            S(Black, P(-0.5f, -0.8f), P(0.5f, -0.8f), P(0.5f, 0.5f), P(0.2f, 0.8f), P(-0.5f, 0.8f), P(-0.5f, -0.8f)),
            S(Black, P(0.2f, 0.8f), P(0.2f, 0.5f), P(0.5f, 0.5f)),
            S(Grey, P(-0.35f, 0.45f), P(0.05f, 0.45f)), S(Grey, P(-0.35f, 0.2f), P(0.35f, 0.2f)),
            S(Grey, P(-0.35f, -0.05f), P(0.35f, -0.05f)), S(Grey, P(-0.35f, -0.3f), P(0.35f, -0.3f)),
            S(Grey, P(-0.35f, -0.55f), P(0.15f, -0.55f)),
        ],
        ["photo"] =
        [
            S(Brown, Rect(-0.85f, -0.6f, 0.85f, 0.6f)), S(Brown, Rect(-0.75f, -0.5f, 0.75f, 0.5f)),
            S(Green, P(-0.75f, -0.5f), P(-0.3f, 0.1f), P(0f, -0.2f), P(0.35f, 0.25f), P(0.75f, -0.3f)),
            S(Yellow, Circle(0.45f, 0.3f, 0.1f)),
        ],
        ["pistol"] =
        [
            S(Grey, P(-0.8f, 0.3f), P(0.7f, 0.3f), P(0.7f, 0f), P(-0.2f, 0f), P(-0.35f, -0.7f), P(-0.75f, -0.7f), P(-0.6f, 0f), P(-0.8f, 0f), P(-0.8f, 0.3f)),
            S(Black, Cat(Arc(-0.1f, -0.1f, 0.12f, 0.12f, 0, -180))), S(Black, P(0.7f, 0.3f), P(0.7f, 0.38f), P(0.6f, 0.38f), P(0.6f, 0.3f)),
            S(Orange, P(0.85f, 0.15f), P(1f, 0.15f)), S(Orange, P(0.85f, 0.3f), P(0.98f, 0.42f)), S(Orange, P(0.85f, 0f), P(0.98f, -0.12f)),
        ],
        ["pole"] =
        [
            S(Grey, P(-0.05f, -0.9f), P(-0.05f, 0.9f)), S(Grey, P(0.05f, -0.9f), P(0.05f, 0.9f)),
            S(Yellow, Circle(0f, 0.95f, 0.06f)), S(Red, P(0.05f, 0.8f), P(0.65f, 0.65f), P(0.05f, 0.5f)),
            S(Black, P(-0.4f, -0.9f), P(0.4f, -0.9f)),
        ],
        ["rain"] =
        [
            S(Grey, Cat(Arc(-0.4f, 0.35f, 0.25f, 0.22f, 270, 90), Arc(0f, 0.55f, 0.3f, 0.3f, 170, 20), Arc(0.4f, 0.35f, 0.25f, 0.22f, 90, -90), [P(-0.4f, 0.13f)])),
            S(Blue, P(-0.45f, -0.05f), P(-0.55f, -0.3f)), S(Blue, P(-0.1f, -0.05f), P(-0.2f, -0.3f)),
            S(Blue, P(0.25f, -0.05f), P(0.15f, -0.3f)), S(Blue, P(-0.3f, -0.45f), P(-0.4f, -0.7f)),
            S(Blue, P(0.05f, -0.45f), P(-0.05f, -0.7f)), S(Blue, P(0.4f, -0.45f), P(0.3f, -0.7f)),
        ],
        ["ship"] =
        [
            S(Brown, P(-0.85f, -0.3f), P(0.85f, -0.3f), P(0.55f, -0.7f), P(-0.55f, -0.7f), P(-0.85f, -0.3f)),
            S(Brown, P(0f, -0.3f), P(0f, 0.9f)), S(Yellow, P(0f, 0.85f), P(0.6f, 0f), P(0f, 0f)),
            S(Yellow, P(0f, 0.7f), P(-0.5f, 0f), P(0f, 0f)), S(Red, P(0f, 0.9f), P(0.25f, 0.82f), P(0f, 0.75f)),
            S(Blue, Cat(Arc(-0.7f, -0.85f, 0.15f, 0.08f, 180, 360), Arc(-0.4f, -0.85f, 0.15f, 0.08f, 180, 360), Arc(-0.1f, -0.85f, 0.15f, 0.08f, 180, 360), Arc(0.2f, -0.85f, 0.15f, 0.08f, 180, 360), Arc(0.5f, -0.85f, 0.15f, 0.08f, 180, 360))),
        ],
        ["snow"] =
        [
            S(Cyan, P(0f, -0.8f), P(0f, 0.8f)), S(Cyan, P(-0.7f, -0.4f), P(0.7f, 0.4f)), S(Cyan, P(-0.7f, 0.4f), P(0.7f, -0.4f)),
            S(Blue, P(-0.15f, 0.65f), P(0f, 0.5f), P(0.15f, 0.65f)), S(Blue, P(-0.15f, -0.65f), P(0f, -0.5f), P(0.15f, -0.65f)),
            S(Blue, P(0.5f, 0.45f), P(0.43f, 0.25f), P(0.65f, 0.2f)), S(Blue, P(-0.5f, -0.45f), P(-0.43f, -0.25f), P(-0.65f, -0.2f)),
            S(Blue, P(-0.5f, 0.45f), P(-0.43f, 0.25f), P(-0.65f, 0.2f)), S(Blue, P(0.5f, -0.45f), P(0.43f, -0.25f), P(0.65f, -0.2f)),
        ],
        ["sonic"] =
        [
            S(Blue, P(0.4f, -0.5f), P(-0.3f, -0.55f), P(-0.5f, -0.2f), P(-0.95f, -0.1f), P(-0.55f, 0.1f), P(-0.9f, 0.4f), P(-0.4f, 0.4f), P(-0.6f, 0.8f), P(-0.1f, 0.55f), P(0.1f, 0.8f), P(0.3f, 0.5f), P(0.55f, 0.2f), P(0.4f, -0.5f)),
            S(White, Ellipse(0.15f, 0.15f, 0.12f, 0.18f)), S(White, Ellipse(0.38f, 0.12f, 0.1f, 0.16f)),
            S(Black, Circle(0.18f, 0.12f, 0.04f)), S(Black, Circle(0.4f, 0.1f, 0.04f)),
            S(Black, Circle(0.58f, -0.05f, 0.05f)), S(Pink, Arc(0.3f, -0.2f, 0.2f, 0.12f, 200, 340)),
        ],
        ["tie"] =
        [
            S(Red, P(-0.15f, 0.85f), P(0.15f, 0.85f), P(0.08f, 0.6f), P(-0.08f, 0.6f), P(-0.15f, 0.85f)),
            S(Red, P(-0.08f, 0.6f), P(-0.3f, -0.6f), P(0f, -0.9f), P(0.3f, -0.6f), P(0.08f, 0.6f)),
            S(Yellow, P(-0.15f, 0.2f), P(0.15f, 0.35f)), S(Yellow, P(-0.22f, -0.2f), P(0.2f, 0f)), S(Yellow, P(-0.22f, -0.55f), P(0.25f, -0.35f)),
        ],
        ["tongue"] =
        [
            S(Red, Cat(Arc(-0.38f, 0.1f, 0.38f, 0.18f, 180, 0), Arc(0.38f, 0.1f, 0.38f, 0.18f, 180, 0))),
            S(Red, Arc(0f, 0.1f, 0.76f, 0.55f, 180, 360)), S(Red, P(-0.7f, 0.05f), P(0.7f, 0.05f)),
            S(Pink, Cat([P(-0.3f, 0.05f)], Arc(0f, -0.45f, 0.3f, 0.45f, 180, 360), [P(0.3f, 0.05f)])),
            S(Red, P(0f, -0.1f), P(0f, -0.55f)),
        ],
        ["tool"] =
        [
            S(Brown, Rect(-0.08f, -0.9f, 0.08f, 0.4f)),
            S(Grey, P(-0.6f, 0.4f), P(0.45f, 0.4f), P(0.45f, 0.75f), P(-0.45f, 0.75f), P(-0.6f, 0.6f), P(-0.6f, 0.4f)),
            S(Grey, P(0.45f, 0.45f), P(0.75f, 0.35f)), S(Grey, P(0.45f, 0.7f), P(0.75f, 0.8f)),
        ],
        ["zoom"] =
        [
            S(Blue, Circle(-0.2f, 0.2f, 0.5f)), S(Cyan, Arc(-0.2f, 0.2f, 0.35f, 0.35f, 110, 170)),
            S(Brown, P(0.15f, -0.15f), P(0.75f, -0.75f)), S(Brown, P(0.25f, -0.1f), P(0.82f, -0.66f)),
            S(Grey, P(0.45f, 0.55f), P(0.8f, 0.55f)), S(Grey, P(0.5f, 0.35f), P(0.9f, 0.35f)), S(Grey, P(0.45f, 0.15f), P(0.8f, 0.15f)),
        ],
    };

    // ---- playing the drawing as frames --------------------------------------------------------------------------

    static Vector3 World(Vector2 p) => Centre + new Vector3(p.X * Scale, p.Y * Scale, 0f);

    /// <summary>Points along a polyline, evenly spaced in world units (corners kept).</summary>
    static List<Vector3> Resample(Vector2[] pts)
    {
        // The loop adds only the end of each step, so the first point is put in here and shared
        // corners are not doubled.
        var list = new List<Vector3> { World(pts[0]) };
        for (var k = 1; k < pts.Length; k++)
        {
            var a = World(pts[k - 1]);
            var b = World(pts[k]);
            var n = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(a, b) / PointSpacing));
            // The last step has a ratio of exactly 1 and lands on the corner itself, so sharp
            // corners survive.
            for (var s = 1; s <= n; s++) list.Add(Vector3.Lerp(a, b, (float)s / n));
        }
        return list;
    }

    /// <summary>
    /// A rotation that turns <paramref name="axis"/> onto <paramref name="dir"/>. The tube builder lays each
    /// cross-section across the pen's local x axis, so a pen pointed with x along the stroke draws a round tube.
    /// </summary>
    static Quaternion Along(Vector3 dir, Vector3 axis)
    {
        // Neighbouring points that coincide give no direction, and normalising a zero vector would
        // yield NaN.
        if (dir.LengthSquared() < 1e-10f) return Quaternion.Identity;
        dir = Vector3.Normalize(dir);
        var turn = Vector3.Cross(axis, dir);
        // Parallel vectors leave no cross product to turn about. The same direction needs no turn.
        // The opposite one takes a half turn about y, which is valid because the axes passed in, x
        // and z, are both at right angles to y.
        if (turn.LengthSquared() < 1e-10f) return Vector3.Dot(axis, dir) > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // Rounding can push the dot product of two unit vectors slightly past 1, where Acos
        // returns NaN.
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(axis, dir), -1f, 1f));
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(turn), angle);
        // Whichever handedness the library's rotation has, keep the one that maps the axis onto the direction.
        if (Vector3.Dot(Vector3.Transform(axis, q), dir) < 0.99f) q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(turn), -angle);
        return q;
    }

    /// <summary>
    /// A quarter-turn roll about the stroke: the square section stands on a corner, and a pen that points exactly
    /// along +x is not the identity rotation, for which the tube builder lays the section flat.
    /// </summary>
    static readonly Quaternion PenRoll = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4f);

    /// <summary>
    /// Turns the z axis from the head towards the middle of the drawing. Static fields are set in
    /// textual order, so this must stay below Centre and HeadPos, just as Drawings must stay below
    /// the palette.
    /// </summary>
    static readonly Quaternion HeadLook = Along(Centre - HeadPos, Vector3.UnitZ);

    /// <summary>The text recording of one prompt's drawing.</summary>
    public static string TextRecording(string word)
    {
        var sb = new StringBuilder();
        // Position and rotation of the pen hand are shared by the local functions: Travel starts
        // from them and moves the position on, and Frame reads the position for the sway.
        var right = RightRest;
        var rightRot = Quaternion.Identity;

        // Writes one frame as three poses in fixed order, left hand, right hand, head, and a
        // stroke point if the pen is down. Only the first pose carries the time, and it has to
        // lead because a recording that starts without a timed pose is refused.
        void Frame(Vector3 rightPos, Quaternion rot, Vector3? point, Vector3 colour)
        {
            // The sway comes from the pen hand's x, not from time, and stays within 1 cm. It rests
            // during Travel, where the shared position changes only at the end.
            var t = (MathF.Sin(right.X * 7f) * 0.01f);   // the idle hand sways a little
            Pose(sb, true, LeftRest + new Vector3(0f, t, 0f), Quaternion.Identity);
            Pose(sb, false, rightPos, rot);
            Pose(sb, false, HeadPos, HeadLook);
            if (point is { } p) sb.Append("drawing,").Append(F(p.X)).Append(',').Append(F(p.Y)).Append(',').Append(F(p.Z))
                .Append(',').Append(F(colour.X)).Append(',').Append(F(colour.Y)).Append(',').Append(F(colour.Z)).Append('\n');
        }

        // Moves the pen hand without drawing and keeps its rotation. The frame count must be at
        // least 1; with 0 the hand would jump without a frame being written.
        void Travel(Vector3 to, int frames)
        {
            var from = right;
            for (var k = 1; k <= frames; k++)
            {
                // Counting from 1 avoids repeating the frame at the start, and the last frame
                // reaches exactly 1.
                var s = (float)k / frames;
                // Eases in and out: a quarter of the way through the frames gives 0.156 of the
                // distance, half gives 0.5.
                s = s * s * (3 - 2 * s);
                // Zero at both ends and 6 cm at the middle, towards the head's side, since the
                // head has the smaller z.
                var lift = new Vector3(0f, 0f, -0.06f * MathF.Sin(MathF.PI * s));   // the pen lifts off the drawing
                Frame(Vector3.Lerp(from, to, s) + lift, rightRot, null, default);
            }
            // The next stroke measures its distance from here, so this must be set once the frames
            // are written.
            right = to;
        }

        // Half a second at rest before the first move.
        for (var k = 0; k < 15; k++) Frame(right, rightRot, null, default);
        // A word without a drawing throws KeyNotFoundException here.
        foreach (var stroke in Drawings[word])
        {
            var pts = Resample(stroke.Points);
            // About one frame per 4 cm, held between 6 and 20 frames. A move of 0.5 m gives 12.5,
            // cut to 12, or 0.4 s.
            Travel(pts[0], Math.Clamp((int)(Vector3.Distance(right, pts[0]) / 0.04f), 6, 20));
            for (var k = 0; k < pts.Count; k++)
            {
                // The direction is taken across both neighbours, so the pen turns through a corner
                // halfway instead of snapping. At the ends of a stroke the index is held in range
                // and only one side counts.
                var next = pts[Math.Min(k + 1, pts.Count - 1)];
                var prev = pts[Math.Max(k - 1, 0)];
                // The right-hand factor applies first: the pen rolls about its own x axis and is
                // then turned along the stroke. Swapped, the roll would be about the world's x
                // axis and tilt the pen off the stroke.
                rightRot = Along(next - prev, Vector3.UnitX) * PenRoll;
                right = pts[k];
                // The stroke point equals the hand position of the same frame, so the line grows
                // at the pen. One point per frame limits the speed to 0.018 * 30 = 0.54 m/s.
                Frame(right, rightRot, right, stroke.Colour);
            }
        }
        // Without the reset the hand would go home, and rest, in the rotation of the last stroke.
        rightRot = Quaternion.Identity;
        Travel(RightRest, 15);
        // With the opening and the way home, 40 frames are spent outside the strokes and the moves
        // to them, about 1.3 s.
        for (var k = 0; k < 10; k++) Frame(right, rightRot, null, default);
        return sb.ToString();
    }

    /// <summary>
    /// Writes a line of 7 numbers, or 8 with the time in front. That count is what separates the
    /// two kinds of pose, so no field may be left out, even when it is zero.
    /// </summary>
    static void Pose(StringBuilder sb, bool timed, Vector3 p, Quaternion q)
    {
        if (timed) sb.Append(F(FrameSeconds)).Append(',');
        sb.Append(F(p.X)).Append(',').Append(F(p.Y)).Append(',').Append(F(p.Z)).Append(',')
          .Append(F(q.X)).Append(',').Append(F(q.Y)).Append(',').Append(F(q.Z)).Append(',').Append(F(q.W)).Append('\n');
    }

    /// <summary>
    /// Four decimals are a tenth of a millimetre for positions. The invariant culture is needed
    /// because a decimal comma would split one number into two fields.
    /// </summary>
    static string F(float v) => MathF.Round(v, 4).ToString("0.####", CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes every prompt's text recording as "root/word/word0.csv" and converts the folders to ".bytes" with the
    /// real authoring tool.
    /// </summary>
    public static int WriteAll(string root)
    {
        // Existing folders are reused and old text overwritten, so a run over the shipped assets
        // replaces them in place.
        foreach (var word in Drawings.Keys)
        {
            var dir = Path.Combine(root, word);
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, word + "0.csv"), TextRecording(word));
        }
        // Returns how many folders were converted, which matches the number of drawings only if
        // none was refused. The converter deletes the text files it has turned into bytes.
        return Sketchfray.Game.Recording.ConvertRecordedDrawings.Run(root);
    }
}
