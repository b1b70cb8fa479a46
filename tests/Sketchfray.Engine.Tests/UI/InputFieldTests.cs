/*
 * Checks how a text input field handles focus, typing, caret, selection, clipboard, submit and
 * cancel, limits and content types. MakeForm builds a field and a button on one canvas and logs
 * the field's events, and Focused also clicks the field so that it takes keys. The tests then send
 * keys through the fixture and compare the text, the caret or the log. Listeners that a test adds
 * run after the logging ones, and the log keeps the order in which events arrive.
 */
using System.Numerics;
using Sketchfray.Engine.Input;
using Sketchfray.Engine.UI;

namespace Sketchfray.Engine.Tests.UI;

public sealed class InputFieldTests
{
    /// <summary>
    /// Bundles what one test needs. Events go into a single list under the prefixes "changed:",
    /// "submit:" and "end:", so tests can check their relative order or filter out one kind.
    /// </summary>
    sealed class Form
    {
        public required UiFixture F;
        public required InputField Field;
        public required Button Send;
        public readonly List<string> Log = [];
    }

    // A 400x80 field at the bottom-left (70, 400) of a pixel canvas, and a button elsewhere.
    static Form MakeForm(Action<InputField>? setUp = null)
    {
        var f = new UiFixture();
        var canvas = f.Canvas("C");
        var (field, send) = f.Build(() =>
        {
            var fld = Ui.InputField(canvas, "Guess", "Type a guess");
            // The field covers x 70 to 470 and y 400 to 480, so the (270, 440) that tests click is
            // its centre. The button below covers x 170 to 370 and y 200 to 280, with its centre
            // at (270, 240).
            fld.rectTransform.Place(Vector2.Zero, new Vector2(400, 80), new Vector2(70, 400), Vector2.Zero);
            var b = Ui.Button(canvas, "Send", "Send");
            b.rectTransform.Place(Vector2.Zero, new Vector2(200, 80), new Vector2(170, 200), Vector2.Zero);
            // setUp runs before the listeners are attached further down, so text or limits set
            // there leave no entries in the log.
            setUp?.Invoke(fld);
            return (fld, b);
        });
        var form = new Form { F = f, Field = field, Send = send };
        field.onValueChanged.AddListener(v => form.Log.Add($"changed:{v}"));
        field.onSubmit.AddListener(v => form.Log.Add($"submit:{v}"));
        field.onEndEdit.AddListener(v => form.Log.Add($"end:{v}"));
        return form;
    }

    static Form Focused(Action<InputField>? setUp = null)
    {
        var form = MakeForm(setUp);
        form.F.Click(270, 440);
        // Checking focus here makes a test fail at its cause, and not later with missing text.
        Assert.True(form.Field.isFocused);
        return form;
    }

    [Fact]
    public void Clicking_the_field_focuses_it_and_typed_characters_go_in_at_the_caret()
    {
        var form = Focused();
        // The field reports a change for each character and not once for the whole string, which
        // is why the first log entry is "changed:l".
        form.F.Type("lighthouse");
        Assert.Equal("lighthouse", form.Field.text);
        Assert.Equal(10, form.Field.caretPosition);
        Assert.Equal("changed:l", form.Log[0]);
    }

    /// <summary>
    /// Backspaces come mixed with characters in one typed string. "ab\b\bxy" grows to "ab", shrinks
    /// to nothing and then becomes "xy"; applying deletions before or after the letters would give
    /// another result.
    /// </summary>
    [Theory]
    [InlineData("abc\b", "ab", 2)]
    [InlineData("ab\b\bxy", "xy", 2)]
    [InlineData("\b\babc", "abc", 3)]                   // backspace at the start does nothing
    public void Backspace_in_the_typed_stream_applies_in_order(string typed, string text, int caret)
    {
        var form = Focused();
        form.F.Type(typed);
        Assert.Equal((text, caret), (form.Field.text, form.Field.caretPosition));
    }

    /// <summary>
    /// Each case starts from "hello" with the caret at 5. Left then Backspace moves the caret to 4
    /// and removes the character before it, giving "helo" with the caret at 3. Delete removes the
    /// one after the caret and leaves the caret where it is.
    /// </summary>
    public static TheoryData<KeyCode[], string, int> Edits => new()
    {
        { [KeyCode.LeftArrow, KeyCode.LeftArrow], "hello", 3 },
        { [KeyCode.Home], "hello", 0 },
        { [KeyCode.Home, KeyCode.Delete], "ello", 0 },
        { [KeyCode.LeftArrow, KeyCode.Backspace], "helo", 3 },
        { [KeyCode.Home, KeyCode.RightArrow, KeyCode.End], "hello", 5 },
        { [KeyCode.End, KeyCode.Delete], "hello", 5 },           // delete at the end does nothing
        { [KeyCode.Home, KeyCode.LeftArrow], "hello", 0 },       // no caret before the start
    };

    [Theory, MemberData(nameof(Edits))]
    public void Caret_keys_move_and_delete_keys_remove_around_the_caret(KeyCode[] keys, string text, int caret)
    {
        var form = Focused();
        form.F.Type("hello");
        foreach (var k in keys) form.F.Tap(k);
        Assert.Equal((text, caret), (form.Field.text, form.Field.caretPosition));
    }

    [Fact]
    public void Shift_arrows_select_and_typing_replaces_the_selection()
    {
        var form = Focused();
        form.F.Type("big cat");
        // Shift stays down across the three taps, so the caret goes from 7 to 4 while the other
        // end of the selection stays at 7.
        form.F.Input.Press(KeyCode.LeftShift);
        form.F.Tap(KeyCode.LeftArrow);
        form.F.Tap(KeyCode.LeftArrow);
        form.F.Tap(KeyCode.LeftArrow);
        form.F.Input.Release(KeyCode.LeftShift);
        form.F.Step();
        Assert.Equal("cat", form.Field.selectedText);
        // The pair is the start and the length, not the start and the end: "cat" begins at 4 and
        // has 3 characters.
        Assert.Equal((4, 3), form.Field.selection);
        form.F.Type("dog");
        Assert.Equal("big dog", form.Field.text);
        Assert.False(form.Field.hasSelectedText);
    }

    [Fact]
    public void Ctrl_a_selects_everything_and_backspace_then_clears_it()
    {
        var form = Focused();
        form.F.Type("whale");
        form.F.Chord(KeyCode.LeftControl, KeyCode.A);
        Assert.Equal("whale", form.Field.selectedText);
        form.F.Tap(KeyCode.Backspace);
        Assert.Equal("", form.Field.text);
    }

    [Fact]
    public void Copy_and_paste_go_through_the_clipboard_and_paste_drops_control_characters()
    {
        var form = Focused();
        form.F.Type("sun");
        form.F.Chord(KeyCode.LeftControl, KeyCode.A);
        form.F.Chord(KeyCode.LeftControl, KeyCode.C);
        Assert.Equal("sun", form.F.Input.clipboard);
        // End drops the selection made by Ctrl+A and puts the caret after "sun". Without it the
        // paste would replace the word and not add to it.
        form.F.Tap(KeyCode.End);
        form.F.Input.clipboard = " flo\u0007wer\n";
        form.F.Chord(KeyCode.LeftControl, KeyCode.V);
        // The bell character disappears, but the line break turns into a space in this single-line
        // field, hence the trailing space.
        Assert.Equal("sun flower ", form.Field.text);
    }

    [Fact]
    public void Enter_submits_once_then_ends_the_edit_and_unfocuses()
    {
        var form = Focused();
        // The newline in the typed string acts as Enter. Submit must come before the end of the
        // edit, and each must come once.
        form.F.Type("rocket\n");
        Assert.Equal(["submit:rocket", "end:rocket"], form.Log.Where(l => !l.StartsWith("changed")).ToArray());
        Assert.False(form.Field.isFocused);
        // The event system's selection has to be cleared too, not only the field's own focus flag.
        Assert.Null(form.F.Events.currentSelectedGameObject);
    }

    [Fact]
    public void A_submit_handler_can_clear_the_field_and_focus_it_again()
    {
        var form = MakeForm();
        form.Field.onSubmit.AddListener(_ => { form.Field.text = ""; });
        // The submit listener empties the text first, then the end of the edit asks for focus
        // again. Typing "two" afterwards must give just "two", so neither the old text nor the
        // lost focus may come back.
        form.Field.onEndEdit.AddListener(_ => form.Field.ActivateInputField());
        form.F.Click(270, 440);
        form.F.Type("one\n");
        Assert.Equal("", form.Field.text);
        Assert.True(form.Field.isFocused);
        form.F.Type("two");
        Assert.Equal("two", form.Field.text);
    }

    [Fact]
    public void A_field_refocused_by_its_end_edit_listener_after_a_press_elsewhere_takes_the_keys_again()
    {
        var form = MakeForm();
        form.Field.onEndEdit.AddListener(_ => form.Field.ActivateInputField());
        form.F.Click(270, 440);
        form.F.Type("one");
        form.F.Click(20, 900);   // elsewhere: the edit ends, and the listener asks for the focus back
        // One more frame runs so that the focus the listener asked for is in place before it is
        // checked.
        form.F.Step();
        Assert.True(form.Field.isFocused);
        Assert.Equal(form.Field.gameObject, form.F.Events.currentSelectedGameObject);
        // The field must append here: if taking focus again selected the old text, typing would
        // replace "one".
        form.F.Type(" two");
        Assert.Equal("one two", form.Field.text);
    }

    [Fact]
    public void Escape_restores_the_text_from_before_the_edit_without_submitting()
    {
        var form = MakeForm(f => f.text = "draft");
        // The short text ends well to the left of x = 270, so the click puts the caret behind it
        // and "ed" is appended.
        form.F.Click(270, 440);
        form.F.Type("ed");
        Assert.Equal("drafted", form.Field.text);
        form.F.Tap(KeyCode.Escape);
        Assert.Equal("draft", form.Field.text);
        Assert.False(form.Field.isFocused);
        // Cancelling raises neither submit nor end, so a listener for the end of an edit is not
        // told about Escape.
        Assert.DoesNotContain(form.Log, l => l.StartsWith("submit") || l.StartsWith("end"));
    }

    [Fact]
    public void Pressing_elsewhere_ends_the_edit_with_the_text_but_does_not_submit()
    {
        var form = Focused();
        form.F.Type("apple");
        form.F.Click(20, 900);
        Assert.False(form.Field.isFocused);
        // Unlike Escape, losing focus to a press elsewhere keeps the text and passes it to the end
        // listeners.
        Assert.Contains("end:apple", form.Log);
        Assert.DoesNotContain(form.Log, l => l.StartsWith("submit"));
    }

    [Fact]
    public void Pressing_a_button_while_typing_ends_the_edit_before_the_click()
    {
        var form = Focused();
        // The button writes to the form's own log, which lets the test check that the field's end
        // event comes before the click.
        form.Send.onClick.AddListener(() => form.Log.Add("click"));
        form.F.Type("pear");
        form.F.Click(270, 240);
        Assert.Equal(["end:pear", "click"], form.Log.Where(l => !l.StartsWith("changed")).ToArray());
    }

    /// <summary>
    /// The limit counts UTF-16 units and 0 means no limit. Each emoji takes two units, so with a
    /// limit of 3 the second one would need four and is refused whole, leaving one unit unused.
    /// </summary>
    [Theory]
    [InlineData(5, "abcdefgh", "abcde")]
    [InlineData(3, "🙂🙂", "🙂")]     // never half a character
    [InlineData(0, "abcdefgh", "abcdefgh")]
    public void The_character_limit_holds_for_typing_and_for_code(int limit, string typed, string expected)
    {
        var form = Focused(f => f.characterLimit = limit);
        form.F.Type(typed);
        Assert.Equal(expected, form.Field.text);
        // Assigning from code goes past the limit in one step, so this checks cutting a long
        // string, where typing checked refusing single characters.
        form.Field.text = typed + typed;
        Assert.Equal(limit == 0 ? typed + typed : expected, form.Field.text);
    }

    [Fact]
    public void Lowering_the_limit_cuts_existing_text()
    {
        var form = MakeForm(f => f.text = "abcdef");
        // Setting the limit cuts the stored text at once, without focus or a frame in between.
        form.Field.characterLimit = 4;
        Assert.Equal("abcd", form.Field.text);
    }

    /// <summary>
    /// A minus is accepted only at the start of a number, and a decimal takes one point, so
    /// "3.1.4-" becomes "3.14". Alphanumeric also refuses the accented letter. Name drops leading
    /// and doubled spaces, raises the first letter of a word and lowers the rest.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.IntegerNumber, "-12a-3.4", "-1234")]
    [InlineData(InputField.ContentType.DecimalNumber, "3.1.4-", "3.14")]
    [InlineData(InputField.ContentType.Alphanumeric, "ab-C 9!é", "abC9")]
    [InlineData(InputField.ContentType.Name, "  aDA  lovelace", "Ada Lovelace")]
    [InlineData(InputField.ContentType.Standard, "Ünï <b>", "Ünï <b>")]
    public void The_content_type_filters_and_corrects_typed_characters(InputField.ContentType type, string typed, string expected)
    {
        var form = Focused(f => f.contentType = type);
        form.F.Type(typed);
        Assert.Equal(expected, form.Field.text);
    }

    [Fact]
    public void A_password_field_shows_bullets_and_refuses_to_copy()
    {
        var form = Focused(f => f.contentType = InputField.ContentType.Password);
        form.F.Type("secret");
        // One bullet is shown for each of the six characters.
        Assert.Equal("••••••", form.Field.displayText);
        // The clipboard gets a known value just before the chords, so a copy that went through
        // would show in the assertion.
        form.F.Input.clipboard = "";
        form.F.Chord(KeyCode.LeftControl, KeyCode.A);
        form.F.Chord(KeyCode.LeftControl, KeyCode.C);
        Assert.Equal("", form.F.Input.clipboard);
    }

    [Fact]
    public void The_caret_blinks_while_focused_and_shows_at_once_after_an_edit()
    {
        var form = Focused();
        var seen = new HashSet<bool>();
        // Ninety frames are sampled and the set keeps the distinct values, so the caret must have
        // been both shown and hidden. Ordering puts false before true and makes the comparison
        // independent of which came first.
        for (var i = 0; i < 90; i++) { form.F.Step(); seen.Add(form.Field.caretVisible); }
        Assert.Equal([false, true], seen.Order().ToArray());
        // Typing can fall in any phase of the blink, so the caret must be shown again by the edit
        // itself. Return then ends the edit, which hides it.
        form.F.Type("x");
        Assert.True(form.Field.caretVisible);
        form.F.Tap(KeyCode.Return);
        Assert.False(form.Field.caretVisible);
    }

    [Fact]
    public void Clicking_inside_the_text_puts_the_caret_at_the_nearest_character()
    {
        var form = Focused();
        form.F.Type("abcdef");
        form.F.Run(1); // long enough after the focusing click not to count as a double click
        // Approximate metrics: 28 px font, 'a'..'f' are 0.55 em each = 15.4 px; text starts 14 px in.
        form.F.Click(70 + 14 + 15.4f * 2 + 2, 440);
        // The click is at x = 116.8. The gap after "b" is at 70 + 14 + 30.8 = 114.8 and the next
        // one at 130.2, so the nearest caret position is 2.
        Assert.Equal(2, form.Field.caretPosition);
    }

    [Fact]
    public void Tab_moves_focus_to_the_next_field()
    {
        var f = new UiFixture();
        var canvas = f.Canvas("C");
        var (a, b) = f.Build(() =>
        {
            var x = Ui.InputField(canvas, "A");
            x.rectTransform.Place(Vector2.Zero, new Vector2(300, 60), new Vector2(10, 10), Vector2.Zero);
            var y = Ui.InputField(canvas, "B");
            y.rectTransform.Place(Vector2.Zero, new Vector2(300, 60), new Vector2(10, 100), Vector2.Zero);
            return (x, y);
        });
        f.Click(50, 40);
        f.Tap(KeyCode.Tab);
        Assert.False(a.isFocused);
        Assert.True(b.isFocused);
        f.Type("b");
        // The first field must still be empty, which also shows that Tab was not entered as a
        // character.
        Assert.Equal(("", "b"), (a.text, b.text));
    }

    [Fact]
    public void A_multi_line_field_takes_enter_as_a_new_line()
    {
        var form = Focused(f => f.lineType = InputField.LineType.MultiLineNewline);
        form.F.Type("one\ntwo");
        Assert.Equal("one\ntwo", form.Field.text);
        // Focus is kept, so here Enter neither submits nor ends the edit as it does in a
        // single-line field.
        Assert.True(form.Field.isFocused);
    }
}
