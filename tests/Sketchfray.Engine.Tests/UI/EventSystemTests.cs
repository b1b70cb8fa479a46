/*
 * Drives the UI event system with simulated mouse, touch, wheel and ray input, and checks which
 * control reacts and what state it ends in. A test makes its own UiFixture, creates canvases and
 * controls through it, then queues input on f.Input and calls f.Step so that a frame takes it in.
 * f.Click needs no Step after it, so assertions follow it directly. Reactions are gathered in
 * local lists that listeners append to, so both the number and the order of events can be
 * compared. No state is shared between tests.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Input;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.UI;

namespace Sketchfray.Engine.Tests.UI;

/// <summary>
/// Screen positions are pixels from the bottom-left corner, with y growing upwards. The button used
/// in many tests is 200x100 centred at (270, 480), so it covers x 170 to 370 and y 430 to 530.
/// Points such as (50, 50) or (10, 10) therefore miss it; keep that true when moving either.
/// </summary>
public sealed class EventSystemTests
{
    // A hold-to-talk control: down while the finger is on it, up when the finger lifts wherever it is then.
    sealed class HoldRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler
    {
        /// <summary>
        /// Both handlers append to the same list, so a test can check the order of down and up as
        /// well as their number.
        /// </summary>
        public readonly List<string> log = [];
        public void OnPointerDown(PointerEventData e) => log.Add("down");
        public void OnPointerUp(PointerEventData e) => log.Add("up");
    }

    // A 200x100 button centred at (x, y) in screen pixels on a pixel-unit canvas.
    static Button AddButton(UiFixture f, Canvas canvas, string name, float x, float y, List<string> clicks)
    {
        // Construction happens inside Build, which hands back what the callback returns. The
        // anchor is the canvas's bottom-left corner and the pivot is the button's middle, which is
        // why (x, y) is the centre.
        var b = f.Build(() =>
        {
            var button = Ui.Button(canvas.transform, name, name);
            button.rectTransform.Place(Vector2.Zero, new Vector2(200, 100), new Vector2(x, y), new Vector2(0.5f, 0.5f));
            return button;
        });
        // The listener records the name it was given, so several buttons can share one list and
        // the test can tell which of them was clicked.
        b.onClick.AddListener(() => clicks.Add(name));
        return b;
    }

    [Theory]
    [InlineData(0, 5, "top")]
    [InlineData(5, 0, "bottom")]
    [InlineData(-3, -3, "top")] // equal order: the canvas enabled later draws on top
    public void A_click_where_canvases_overlap_goes_to_the_higher_sorting_order(int bottomOrder, int topOrder, string expected)
    {
        var f = new UiFixture();
        var clicks = new List<string>();
        var bottom = f.Canvas("Bottom", bottomOrder);
        var top = f.Canvas("Top", topOrder);
        AddButton(f, bottom, "bottom", 270, 480, clicks);
        AddButton(f, top, "top", 300, 480, clicks);

        // The bottom button covers x 170 to 370 and the top one 200 to 400, so x = 280 lies on
        // both. Expecting exactly one entry also proves that the click does not go through to the
        // loser.
        f.Click(280, 480);
        Assert.Equal([expected], clicks);
    }

    [Fact]
    public void A_click_outside_the_top_button_reaches_the_one_below()
    {
        var f = new UiFixture();
        var clicks = new List<string>();
        AddButton(f, f.Canvas("Bottom", 0), "bottom", 270, 480, clicks);
        AddButton(f, f.Canvas("Top", 1), "top", 300, 480, clicks);
        // The bottom button starts at x 170 and the top one at 200, so 180 is on the first only.
        // The higher canvas must not swallow a click that touches none of its elements.
        f.Click(180, 480); // left part of the bottom button, outside the top one
        Assert.Equal(["bottom"], clicks);
    }

    [Fact]
    public void A_press_released_off_the_button_is_no_click()
    {
        var f = new UiFixture();
        var clicks = new List<string>();
        AddButton(f, f.Canvas("C"), "b", 270, 480, clicks);
        f.Input.MoveMouse(new Vector2(270, 480));
        f.Input.PressMouse();
        // Press, move and release get a frame each, so the event system sees the pointer leave
        // while the button is still down. A click needs the release to happen over the button that
        // took the press; (50, 50) is well outside it.
        f.Step();
        f.Input.MoveMouse(new Vector2(50, 50));
        f.Step();
        f.Input.ReleaseMouse();
        f.Step();
        Assert.Empty(clicks);
    }

    /// <summary>
    /// Each case switches off just one of the two flags, so either one alone must be enough to
    /// disable the button.
    /// </summary>
    [Theory]
    [InlineData(false, true)]   // not interactable
    [InlineData(true, false)]   // inside a group that is not interactable
    public void A_disabled_button_takes_no_click(bool interactable, bool groupInteractable)
    {
        var f = new UiFixture();
        var clicks = new List<string>();
        var canvas = f.Canvas("C");
        var b = AddButton(f, canvas, "b", 270, 480, clicks);
        b.interactable = interactable;
        // The group sits on the canvas object, the button's parent, so the second case also checks
        // that its setting is passed down to children.
        f.Build(() => canvas.gameObject.AddComponent<CanvasGroup>()).interactable = groupInteractable;
        f.Click(270, 480);
        Assert.Empty(clicks);
        // The state must read Disabled in both cases, including the one where the button's own
        // flag is still true.
        Assert.Equal(SelectionState.Disabled, b.currentSelectionState);
    }

    [Fact]
    public void A_group_that_does_not_block_raycasts_lets_the_click_through()
    {
        var f = new UiFixture();
        var clicks = new List<string>();
        // The two buttons cover the same area, so without the group setting the top canvas, with
        // order 1, would take the click. Only blocksRaycasts can make the bottom one win.
        AddButton(f, f.Canvas("Bottom", 0), "bottom", 270, 480, clicks);
        var top = f.Canvas("Top", 1);
        AddButton(f, top, "top", 270, 480, clicks);
        f.Build(() => top.gameObject.AddComponent<CanvasGroup>()).blocksRaycasts = false;
        f.Click(270, 480);
        Assert.Equal(["bottom"], clicks);
    }

    [Fact]
    public void A_finger_tap_clicks_like_the_mouse()
    {
        var f = new UiFixture();
        var clicks = new List<string>();
        AddButton(f, f.Canvas("C"), "b", 270, 480, clicks);
        // Tap only queues the touch, so frames have to be stepped afterwards before the click can
        // be seen.
        f.Input.Tap(new Vector2(270, 480));
        f.Step(2);
        Assert.Equal(["b"], clicks);
    }

    [Fact]
    public void Hover_and_press_states_follow_the_pointer()
    {
        var f = new UiFixture();
        // The click list is thrown away because this test reads only the button's state.
        var b = AddButton(f, f.Canvas("C"), "b", 270, 480, []);
        f.Input.MoveMouse(new Vector2(270, 480));
        f.Step();
        Assert.Equal(SelectionState.Highlighted, b.currentSelectionState);
        f.Input.PressMouse();
        f.Step();
        Assert.Equal(SelectionState.Pressed, b.currentSelectionState);
        // Release and move are queued for the same frame, so the pointer is already away when the
        // button handles the release. The test requires only that Pressed is gone and the pointer
        // counts as outside; it does not fix which other state follows.
        f.Input.ReleaseMouse();
        f.Input.MoveMouse(new Vector2(10, 10));
        f.Step();
        Assert.NotEqual(SelectionState.Pressed, b.currentSelectionState);
        Assert.False(b.isPointerInside);
    }

    /// <summary>
    /// The slider is 400 px wide from x = 70, so the value is the pointer's share of that width
    /// times the range. At x = 270 that is (270 - 70) / 400 = 0.5 on a range of 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(false, 270f, 0.5f)]
    [InlineData(false, 470f, 1f)]    // dragged past the end: clamped
    [InlineData(true, 229f, 4f)]     // whole numbers 0 to 10 over 400 px: 3.975 rounds to 4
    public void Dragging_a_slider_sets_its_value_from_the_pointer(bool whole, float dragToX, float expected)
    {
        var f = new UiFixture();
        var canvas = f.Canvas("C");
        var slider = f.Build(() =>
        {
            var s = Ui.Slider(canvas.transform, "S", 0, whole ? 10 : 1, 0);
            s.wholeNumbers = whole;
            // A pivot of zero makes (70, 500) the bottom-left corner here, unlike AddButton, where
            // the position is the centre. The slider covers x 70 to 470 and y 500 to 540.
            s.rectTransform.Place(Vector2.Zero, new Vector2(400, 40), new Vector2(70, 500), Vector2.Zero);
            return s;
        });
        var changes = new List<float>();
        slider.onValueChanged.AddListener(changes.Add);

        // The press has to land on the slider for it to own the drag. After that the pointer may
        // leave its rectangle, as the move to y = 900 does.
        f.Input.MoveMouse(new Vector2(80, 520));
        f.Input.PressMouse();
        f.Step();
        f.Input.MoveMouse(new Vector2(dragToX, 900)); // vertical drift does not matter to a horizontal slider
        f.Step();
        f.Input.ReleaseMouse();
        f.Step();

        // The press itself may already change the value, so only the last notification is
        // compared. Reading changes[^1] also fails the test if the listener was never called.
        Assert.Equal(expected, slider.value, 3);
        Assert.Equal(expected, changes[^1], 3);
    }

    [Fact]
    public void Set_value_without_notify_changes_the_value_silently_and_clamps()
    {
        var f = new UiFixture();
        var canvas = f.Canvas("C");
        var s = f.Build(() => Ui.Slider(canvas.transform, "S", 0, 1, 0));
        var calls = 0;
        s.onValueChanged.AddListener(_ => calls++);
        // The silent call comes first, so a count of zero can only mean that it raised nothing. 2
        // is above the maximum of 1 and is stored as 1.
        s.SetValueWithoutNotify(2f);
        Assert.Equal((1f, 0), (s.value, calls));
        // The same listener must fire once for an ordinary assignment, which shows that it was
        // connected during the silent call.
        s.value = 0.25f;
        Assert.Equal((0.25f, 1), (s.value, calls));
    }

    [Fact]
    public void A_toggle_group_keeps_exactly_one_on()
    {
        var f = new UiFixture();
        var canvas = f.Canvas("C");
        // The toggles are 300x60 with their bottom-left corners at x = 100 and y = 100, 200 and
        // 300. A click at (150, 230) is therefore on b and one at (150, 330) on c. Only a starts
        // on.
        var (a, b, c) = f.Build(() =>
        {
            var group = canvas.gameObject.AddComponent<ToggleGroup>();
            Toggle Make(string n, float y, bool on)
            {
                var t = Ui.Toggle(canvas.transform, n, n, on, group);
                t.rectTransform.Place(Vector2.Zero, new Vector2(300, 60), new Vector2(100, y), Vector2.Zero);
                return t;
            }
            return (Make("a", 100, true), Make("b", 200, false), Make("c", 300, false));
        });
        // A frame runs before the listeners are attached, so whatever the toggles raise while
        // settling stays out of the log.
        f.Step();
        var log = new List<string>();
        a.onValueChanged.AddListener(v => log.Add($"a={v}"));
        b.onValueChanged.AddListener(v => log.Add($"b={v}"));

        f.Click(150, 230); // b
        Assert.Equal((false, true, false), (a.isOn, b.isOn, c.isOn));
        // Switching b on must notify a as well, since the group turned it off. Contains leaves
        // open which of the two is told first.
        Assert.Contains("a=False", log);
        Assert.Contains("b=True", log);

        // A click normally flips a toggle. Here the group refuses, because b going off would leave
        // none on.
        f.Click(150, 230); // b again: the only one on stays on
        Assert.True(b.isOn);

        f.Click(150, 330); // c
        Assert.Equal((false, false, true), (a.isOn, b.isOn, c.isOn));
    }

    [Fact]
    public void A_toggle_group_that_allows_switch_off_can_end_with_none_on()
    {
        var f = new UiFixture();
        var canvas = f.Canvas("C");
        var t = f.Build(() =>
        {
            var group = canvas.gameObject.AddComponent<ToggleGroup>();
            // This flag is the only thing that lets the click succeed: the toggle is the group's
            // one member and starts on, so clicking it leaves the group with none on.
            group.allowSwitchOff = true;
            var toggle = Ui.Toggle(canvas.transform, "a", "a", true, group);
            toggle.rectTransform.Place(Vector2.Zero, new Vector2(300, 60), new Vector2(100, 100), Vector2.Zero);
            return toggle;
        });
        f.Click(150, 130);
        Assert.False(t.isOn);
    }

    [Fact]
    public void Dragging_a_list_scrolls_it_and_does_not_click_the_button_under_the_finger()
    {
        var f = new UiFixture();
        var canvas = f.Canvas("C");
        var clicks = new List<string>();
        var (scroll, content) = f.Build(() =>
        {
            var sr = Ui.ScrollView(canvas.transform, "List", out var c);
            // With inertia on, the list could keep moving after the release and the final position
            // would no longer equal the distance dragged.
            sr.inertia = false;
            sr.rectTransform.Place(Vector2.Zero, new Vector2(400, 300), new Vector2(70, 300), Vector2.Zero);
            for (var i = 0; i < 10; i++)
            {
                var b = Ui.Button(c, $"Row{i}", $"Row {i}");
                b.gameObject.AddComponent<LayoutElement>().preferredHeight = 100;
                // The variable is declared inside the loop body, so each listener captures its own
                // row's name and not the last one.
                var name = b.name;
                b.onClick.AddListener(() => clicks.Add(name));
            }
            return (sr, c);
        });
        // The rows get their places when a frame runs, so the position is read only after a step.
        // 1 means scrolled to the top and 0 to the bottom.
        f.Step();
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);

        // The list covers y 300 to 600. The pointer goes from 500 to 550 and then to 700 in
        // separate frames, 200 px in all, so the movement is seen as a drag and not as a press
        // that stays in place.
        f.Input.MoveMouse(new Vector2(270, 500));
        f.Input.PressMouse();
        f.Step();
        f.Input.MoveMouse(new Vector2(270, 550));
        f.Step();
        f.Input.MoveMouse(new Vector2(270, 700));
        f.Step();
        f.Input.ReleaseMouse();
        f.Step();

        // The press began over the list's rows, so an empty list shows that dragging cancels the
        // click. The position then works out as 1 - 200 / 772, about 0.74.
        Assert.Empty(clicks);
        // 10 rows of 100 with 8 spacing: 1072 tall in a 300 view; 200 px dragged up.
        Assert.Equal(1f - 200f / (1072 - 300), scroll.verticalNormalizedPosition, 2);

        // A plain tap on a row still clicks it.
        f.Click(270, 500);
        // With the content 200 px up, y = 500 is 300 px below the content's top. Rows repeat every
        // 108 px, so this is the row with index 2, which spans 216 to 316. Only the count is
        // checked.
        Assert.Single(clicks);
    }

    [Fact]
    public void The_wheel_scrolls_the_list_under_the_pointer_within_its_range()
    {
        var f = new UiFixture();
        var canvas = f.Canvas("C");
        var scroll = f.Build(() =>
        {
            var sr = Ui.ScrollView(canvas.transform, "List", out var c);
            sr.rectTransform.Place(Vector2.Zero, new Vector2(400, 300), new Vector2(70, 300), Vector2.Zero);
            // Five rows of 100 are taller than the 300 px view, so there is something to scroll.
            for (var i = 0; i < 5; i++) Ui.Label(c, $"L{i}", "line").gameObject.AddComponent<LayoutElement>().preferredHeight = 100;
            return sr;
        });
        f.Step();
        // The wheel acts on what is under the pointer, so the mouse is first put inside the list,
        // which covers x 70 to 470 and y 300 to 600.
        f.Input.MoveMouse(new Vector2(270, 450));
        // Each notch gets its own frame. A negative y scrolls towards the end, and notches that
        // come after the end is reached must not push the position below 0. The second loop checks
        // the same at 1.
        for (var i = 0; i < 50; i++) { f.Input.Scroll(new Vector2(0, -1)); f.Step(); }
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
        for (var i = 0; i < 50; i++) { f.Input.Scroll(new Vector2(0, 1)); f.Step(); }
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_ray_pointer_clicks_a_button_on_a_world_space_canvas()
    {
        var f = new UiFixture();
        var clicks = new List<string>();
        var canvas = f.Build(() =>
        {
            // 1000 x 500 canvas pixels, one pixel a millimetre, two metres in front of the origin.
            var c = Ui.WorldCanvas(f.World, "Panel", new Vector2(1000, 500), 0.001f);
            c.transform.position = new Vector3(0, 1, 2);
            var b = Ui.Button(c.transform, "Go", "Go");
            // The anchor at 0.75 of 1000 px puts the centre at x = 750. The button is 200 px wide,
            // so it spans 650 to 850.
            b.rectTransform.Place(new Vector2(0.75f, 0.5f), new Vector2(200, 200), Vector2.Zero, new Vector2(0.5f, 0.5f));
            b.onClick.AddListener(() => clicks.Add("go"));
            return c;
        });
        f.Step();
        // The button's centre is at canvas x 750: 0.25 m right of the panel's centre.
        var ray = new Ray(new Vector3(0, 1, 0), new Vector3(0.25f, 0, 2));
        // The third argument is the pressed state: true in one frame and false in the next make a
        // press and a release. The id 1000 stays the same across the calls, so the event system
        // can match them as one pointer.
        f.Events.SetRayPointer(1000, ray, true);
        f.Step();
        f.Events.SetRayPointer(1000, ray, false);
        f.Step();
        Assert.Equal(["go"], clicks);

        // This ray is mirrored and meets the panel at canvas x = 250, which is on the panel but
        // off the button. The count must stay at one.
        var miss = new Ray(new Vector3(0, 1, 0), new Vector3(-0.25f, 0, 2));
        f.Events.SetRayPointer(1000, miss, true);
        f.Step();
        f.Events.SetRayPointer(1000, miss, false);
        f.Step();
        Assert.Single(clicks);
        Assert.NotNull(canvas);
    }

    [Fact]
    public void The_mouse_reaches_a_world_space_canvas_through_the_renderers_ray_when_no_screen_canvas_is_hit()
    {
        var f = new UiFixture(1280, 720);
        var clicks = new List<string>();
        f.Build(() =>
        {
            var c = Ui.WorldCanvas(f.World, "Panel", new Vector2(1000, 500), 0.001f);
            c.transform.position = new Vector3(0, 0, 2);
            var b = Ui.Button(c, "Go", "Go");
            // The button fills the whole panel, so hitting the panel at any point hits the button.
            b.rectTransform.Stretch();
            b.onClick.AddListener(() => clicks.Add("world"));
            var screen = Ui.Canvas(f.World, "Screen");
            var s = Ui.Button(screen, "Corner", "Corner");
            s.rectTransform.Place(Vector2.Zero, new Vector2(100, 100), Vector2.Zero, Vector2.Zero);
            s.onClick.AddListener(() => clicks.Add("screen"));
            return c;
        });
        // A camera at the origin looking along +Z: the screen's centre looks at the panel's centre.
        f.Events.screenPointToRay = p => new Ray(Vector3.Zero, new Vector3((p.X - 640) / 640, (p.Y - 360) / 640, 1));
        // The centre gives direction (0, 0, 1) and meets the panel at its middle. The last point
        // gives about (0.875, 0.53, 1), which is 1.75 m to the right at the panel's depth of 2 m,
        // while the panel reaches only 0.5 m from its centre.
        f.Click(640, 360);
        f.Click(50, 50);      // the screen button in front
        f.Click(1200, 700);   // off the panel
        Assert.Equal(["world", "screen"], clicks);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_mask_stops_hits_on_its_children_at_its_rectangle(bool rectMask)
    {
        var f = new UiFixture();
        var clicks = new List<string>();
        var canvas = f.Canvas("C");
        f.Build(() =>
        {
            var area = Ui.Element(canvas, "Area").Place(Vector2.Zero, new Vector2(200, 200), new Vector2(100, 100), Vector2.Zero);
            // Both kinds of mask must limit hits alike. The Mask case puts an Image on the same
            // object first and hides that graphic, while RectMask is added alone.
            if (rectMask) area.gameObject.AddComponent<RectMask>();
            else { area.gameObject.AddComponent<Image>(); area.gameObject.AddComponent<Mask>().showMaskGraphic = false; }
            var b = Ui.Button(area, "Wide", "Wide");
            // The button covers x 100 to 500 and the masked area ends at 300. The point (400, 150)
            // is thus on the button's own rectangle, and only the mask can reject it.
            b.rectTransform.Place(Vector2.Zero, new Vector2(400, 100), Vector2.Zero, Vector2.Zero);
            b.onClick.AddListener(() => clicks.Add("in"));
            return area;
        });
        f.Click(150, 150);   // inside the mask and the button
        f.Click(400, 150);   // on the button, outside the mask
        Assert.Equal(["in"], clicks);
    }

    [Fact]
    public void A_held_button_gets_down_then_up_when_the_finger_lifts_even_after_sliding_off()
    {
        var f = new UiFixture();
        var b = AddButton(f, f.Canvas("C"), "talk", 270, 480, []);
        // The recorder sits on the same object as the Button, so the test also shows that both
        // components receive the press.
        var hold = f.Build(() => b.gameObject.AddComponent<HoldRecorder>());
        f.Input.TouchBegin(0, new Vector2(270, 480));
        // The finger rests for three frames, yet only one "down" may be logged: holding does not
        // repeat it.
        f.Step(3);
        Assert.Equal(["down"], hold.log);
        Assert.Equal(SelectionState.Pressed, b.currentSelectionState);
        f.Input.TouchMove(0, new Vector2(40, 40));
        f.Step();
        // The finger is at (40, 40) by now, off the button. The "up" must go to the object that
        // took the press, not to whatever lies under the finger.
        f.Input.TouchEnd(0);
        f.Step(2);
        Assert.Equal(["down", "up"], hold.log);
    }

    [Fact]
    public void Pointer_over_ui_is_reported_for_the_element_under_the_mouse()
    {
        var f = new UiFixture();
        AddButton(f, f.Canvas("C"), "b", 270, 480, []);
        f.Input.MoveMouse(new Vector2(270, 480));
        // The answer is asked for only after a step, because a queued mouse move takes effect when
        // a frame runs.
        f.Step();
        Assert.True(f.Events.IsPointerOverGameObject());
        f.Input.MoveMouse(new Vector2(10, 10));
        f.Step();
        Assert.False(f.Events.IsPointerOverGameObject());
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_others_still_run()
    {
        var f = new UiFixture();
        var sink = new MemoryLogSink();
        f.World.LogSink = sink;
        // Console output is turned off because the error is expected; the sink still receives it.
        f.World.LogToConsole = false;
        var clicks = new List<string>();
        var b = AddButton(f, f.Canvas("C"), "b", 270, 480, []);
        // The throwing listener is added before the recording one. In the other order "second"
        // would be logged even if the exception stopped the remaining listeners.
        b.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.onClick.AddListener(() => clicks.Add("second"));
        f.Click(270, 480);
        Assert.Equal(["second"], clicks);
        Assert.Contains(sink.Errors, e => e.Contains("boom"));
    }
}
