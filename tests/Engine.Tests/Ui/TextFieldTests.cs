/*
 * Drives a focused text field in a headless engine and compares its text, caret and clipboard
 * after each step. Field builds the scene and feeds input: a callback queues key, text or pointer
 * events, then one engine frame handles them. Several events can share a frame, so the tests
 * depend on their order as well as their number. Time passes only through frames, which makes the
 * key-repeat test a matter of counting them.
 */
using Flipside.Engine.Input;
using Flipside.Engine.Ui;

namespace Flipside.Engine.Tests.Ui;

/// <summary>Editing in a text field as on a desktop: the caret, selection, the clipboard, and presses that come quicker than frames.</summary>
public class TextFieldTests
{
    private sealed class Field
    {
        public readonly TestKit Kit;
        public readonly TextField Box;

        public Field(string text = "")
        {
            TextField? f = null;
            Kit = new TestKit(e =>
            {
                var canvas = e.CreateObject("canvas");
                canvas.AddComponent<UiCanvas>();
                f = e.CreateObject("field", canvas.Transform).AddComponent<TextField>();
                f.Rect = new UiRect(400, 400, 400, 50);
            });
            // The build callback has run by the time the TestKit constructor returns, so f is set
            // here.
            Box = f!;
            Kit.Frames(1);
            Box.Text = text;
            Box.Focus();
        }

        /// <summary>
        /// Input goes in before the frame is stepped, so that same frame handles it.
        /// </summary>
        public void Frame(Action<InputState> input, float dt = TestKit.Dt)
        {
            input(Kit.Engine.Input);
            Kit.Engine.Frame(dt);
        }

        /// <summary>Keys tapped one after another within one frame, with Ctrl and Shift held as asked.</summary>
        public void Keys(bool ctrl = false, bool shift = false, params Key[] keys) => Frame(i =>
        {
            // The modifiers go down before the taps and up after them within one frame, so a tap
            // must be judged by what was held when it came, not by the state at the frame's end.
            if (ctrl) i.SetKey(Key.LeftControl, true);
            if (shift) i.SetKey(Key.LeftShift, true);
            foreach (var k in keys) i.Tap(k);
            i.SetKey(Key.LeftControl, false);
            i.SetKey(Key.LeftShift, false);
        });
    }

    [Fact]
    public void Forty_five_backspaces_tapped_within_one_frame_remove_forty_five_characters()
    {
        var f = new Field(new string('x', 50));
        f.Keys(keys: Enumerable.Repeat(Key.Backspace, 45).ToArray());
        Assert.Equal("xxxxx", f.Box.Text);
    }

    [Fact]
    public void Typed_text_and_presses_of_one_frame_apply_in_the_order_they_came()
    {
        var f = new Field();
        // Step by step: "ab", then "a", then "ac", then the caret moves to 1, and X lands there to
        // give "aXc" with the caret at 2.
        f.Frame(i => { i.Type("ab"); i.Tap(Key.Backspace); i.Type("c"); i.Tap(Key.Left); i.Type("X"); });
        Assert.Equal("aXc", f.Box.Text);
        Assert.Equal(2, f.Box.Caret);
    }

    /// <summary>
    /// The caret starts at the end of the text. With Shift, two Lefts in "hello" select "lo", which
    /// the typed p replaces to give "help"; with Ctrl, Left in "one two" jumps to 4 and Delete
    /// removes "two".
    /// </summary>
    [Theory]
    // start text, keys (ctrl, shift), then typed: the text after, and the caret
    [InlineData("hello", false, false, new[] { Key.Home }, "A", "Ahello", 1)]
    [InlineData("hello", false, false, new[] { Key.Left, Key.Left, Key.Delete }, "", "helo", 3)]
    [InlineData("hello", false, false, new[] { Key.Home, Key.Right, Key.Backspace, Key.End }, "!", "ello!", 5)]
    [InlineData("hello", false, true, new[] { Key.Left, Key.Left }, "p", "help", 4)]
    [InlineData("one two", true, false, new[] { Key.Backspace }, "", "one ", 4)]
    [InlineData("one two", true, false, new[] { Key.Left, Key.Delete }, "", "one ", 4)]
    [InlineData("hello", true, false, new[] { Key.A }, "new", "new", 3)]
    [InlineData("hello", true, false, new[] { Key.A, Key.Backspace }, "", "", 0)]
    public void Caret_keys_and_selection_edit_where_the_caret_is(string start, bool ctrl, bool shift, Key[] keys, string typed, string after, int caret)
    {
        var f = new Field(start);
        f.Keys(ctrl, shift, keys);
        // A second frame, after Ctrl and Shift are up, so the text arrives as plain typing.
        f.Frame(i => i.Type(typed));
        Assert.Equal(after, f.Box.Text);
        Assert.Equal(caret, f.Box.Caret);
    }

    [Fact]
    public void Copy_cut_and_paste_go_through_the_clipboard_and_a_password_is_never_copied()
    {
        var f = new Field("ABC-123");
        var clip = f.Kit.Engine.Ui.Clipboard;
        f.Keys(true, false, Key.A, Key.C);
        Assert.Equal("ABC-123", clip.GetText());

        // Needs no new Ctrl+A: the selection made before the copy is still there.
        f.Keys(true, false, Key.X);
        Assert.Equal("", f.Box.Text);
        clip.SetText("  XYZ-789\r\n");
        f.Keys(true, false, Key.V);
        // The copy's line break goes; what the player copied otherwise stays.
        Assert.Equal("  XYZ-789", f.Box.Text);

        // A paste stops at the field's length.
        f.Box.Text = "";
        f.Box.MaxLength = 4;
        clip.SetText("abcdefgh");
        f.Keys(true, false, Key.V);
        Assert.Equal("abcd", f.Box.Text);

        f.Box.Password = true;
        clip.SetText("kept");
        // Both the old clipboard text and the field must survive, so a refused cut may not delete
        // the selection either.
        f.Keys(true, false, Key.A, Key.C, Key.X);
        Assert.Equal("kept", clip.GetText());
        Assert.Equal("abcd", f.Box.Text);
    }

    [Fact]
    public void A_held_backspace_repeats_after_a_pause_and_stops_when_let_go()
    {
        var f = new Field(new string('x', 40));
        f.Frame(i => i.SetKey(Key.Backspace, true));
        Assert.Equal(39, f.Box.Text.Length);
        // Held a little under the pause: no repeat yet.
        for (int n = 0; n < 28; n++) f.Frame(_ => { });
        // 28 frames of 1/64 s are 0.4375 s; only the first press has counted.
        Assert.Equal(39, f.Box.Text.Length);
        // Then about one every 35 ms.
        for (int n = 0; n < 16; n++) f.Frame(_ => { });
        int held = f.Box.Text.Length;
        // 16 more frames are 0.25 s, room for about seven repeats at 35 ms; the range allows for
        // where the pause ends.
        Assert.InRange(held, 39 - 10, 39 - 4);
        f.Frame(i => i.SetKey(Key.Backspace, false));
        for (int n = 0; n < 30; n++) f.Frame(_ => { });
        Assert.Equal(held, f.Box.Text.Length);
    }

    [Fact]
    public void A_click_puts_the_caret_at_the_boundary_nearest_the_pointer()
    {
        var f = new Field("abcdef");
        // As the drawer leaves it: boundaries 10 px apart from x = 412.
        f.Box.SetDrawn(0, [412, 422, 432, 442, 452, 462, 472]);
        // 434 is 2 px from the boundary at 432 and 8 px from 442, so the caret goes to index 2,
        // between b and c.
        f.Frame(i => i.Click(434, 420));
        Assert.Equal(2, f.Box.Caret);
        f.Frame(i => i.Type("_"));
        Assert.Equal("ab_cdef", f.Box.Text);
        // Seven characters have eight boundaries, so the list grows with the text.
        f.Box.SetDrawn(0, [412, 422, 432, 442, 452, 462, 472, 482]);
        // Beyond the last boundary at 482 but still inside the field, which ends at 800, so the
        // caret goes to the end.
        f.Frame(i => i.Click(700, 420));
        Assert.Equal(7, f.Box.Caret);
    }
}
