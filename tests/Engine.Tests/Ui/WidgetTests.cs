/*
 * Drives the widgets through a headless engine: a test sets pointer, wheel, key or text input,
 * runs whole frames and checks what the widgets report. Input is set before the frame that should
 * see it, and a key stays down until a later call releases it. The button and text field tests
 * share Screen, which has one button with shortcut keys and a hidden panel over it; the scroll,
 * slider and toast tests set up their own kit.
 */
using Flipside.Engine.Core;
using Flipside.Engine.Input;
using Flipside.Engine.Ui;

namespace Flipside.Engine.Tests.Ui;

public class WidgetTests
{
    private sealed class Screen
    {
        public readonly TestKit Kit;
        public readonly Button Flip;
        public readonly Panel Cover;
        public int Clicks;

        /// <summary>
        /// The build callback runs inside the TestKit constructor, so both locals are set by the
        /// time they are copied to the fields. The one frame at the end lets the new scene run
        /// before a test sends input.
        /// </summary>
        public Screen()
        {
            Button? flip = null;
            Panel? cover = null;
            Kit = new TestKit(e =>
            {
                var canvas = e.CreateObject("canvas");
                canvas.AddComponent<UiCanvas>();
                var bo = e.CreateObject("flip", canvas.Transform);
                flip = bo.AddComponent<Button>();
                flip.Rect = new UiRect(100, 100, 200, 80);
                flip.Keys = new[] { Key.Space, Key.W };
                flip.OnClick = () => Clicks++;
                var po = e.CreateObject("cover", canvas.Transform);
                cover = po.AddComponent<Panel>();
                cover.Rect = new UiRect(0, 0, 1280, 720);
                // The panel spans the whole 1280 by 720 area and is created after the button under
                // the same parent. Once activated it takes both clicks and shortcut keys away from
                // the button, which the "covered" case relies on.
                po.SetActive(false);
            });
            Flip = flip!;
            Cover = cover!;
            Kit.Frames(1);
        }

        /// <summary>
        /// Applies the input and then runs exactly one frame, so a press and a release sent in two
        /// calls are seen in two frames.
        /// </summary>
        public void Frame(Action<InputState> input)
        {
            input(Kit.Engine.Input);
            Kit.Engine.Frame(TestKit.Dt);
        }
    }

    [Fact]
    public void A_press_and_release_over_a_button_clicks_it_once()
    {
        var s = new Screen();
        // The button spans x 100 to 300 and y 100 to 180, so (150, 120) is inside it and (50, 50)
        // is not.
        s.Frame(i => i.Click(150, 120));
        Assert.Equal(1, s.Clicks);
        s.Frame(i => i.Click(50, 50)); // outside
        Assert.Equal(1, s.Clicks);

        // Pressed over it, released elsewhere: no click.
        s.Frame(i => { i.PointerPosition = new(150, 120); i.SetPointerDown(true); });
        s.Frame(i => { i.PointerPosition = new(600, 600); i.SetPointerDown(false); });
        Assert.Equal(1, s.Clicks);
    }

    [Theory]
    [InlineData("shown", 1)]
    [InlineData("hidden", 0)]
    [InlineData("covered", 0)]
    [InlineData("not interactable", 0)]
    public void Keys_do_what_a_click_would_and_nothing_while_the_control_is_hidden_or_covered(string state, int clicks)
    {
        var s = new Screen();
        switch (state)
        {
            case "hidden": s.Flip.GameObject.SetActive(false); break;
            case "covered": s.Cover.GameObject.SetActive(true); break;
            case "not interactable": s.Flip.Interactable = false; break;
        }
        // Down and up go in separate frames, so the key is no longer held when the pointer click
        // follows.
        s.Frame(i => i.SetKey(Key.W, true));
        s.Frame(i => i.SetKey(Key.W, false));
        Assert.Equal(clicks, s.Clicks);
        s.Frame(i => i.Click(150, 120));
        // The key and the pointer must agree: the shown button counts 1 and then 2, while the
        // other states stay at 0.
        Assert.Equal(clicks * 2, s.Clicks);
    }

    [Fact]
    public void A_held_key_clicks_only_on_the_frame_it_goes_down()
    {
        var s = new Screen();
        s.Frame(i => i.SetKey(Key.Space, true));
        // The key is still down in these two empty frames, so a button that fired on the held
        // state would reach 3.
        s.Frame(_ => { });
        s.Frame(_ => { });
        Assert.Equal(1, s.Clicks);
    }

    [Fact]
    public void A_scroll_view_clips_and_moves_its_children_and_drives_its_scrollbar()
    {
        ScrollView? view = null;
        Scrollbar? bar = null;
        var values = new List<float>();
        var kit = new TestKit(e =>
        {
            var canvas = e.CreateObject("canvas");
            canvas.AddComponent<UiCanvas>();
            view = e.CreateObject("list", canvas.Transform).AddComponent<ScrollView>();
            view.Rect = new UiRect(100, 100, 400, 300);
            for (int i = 0; i < 10; i++)
                e.CreateObject($"row{i}", view.Transform).AddComponent<Label>().Rect = new UiRect(0, i * 100, 400, 100);
            bar = e.CreateObject("bar", canvas.Transform).AddComponent<Scrollbar>();
            bar.Rect = new UiRect(500, 100, 20, 300);
            bar.OnValueChanged = values.Add;
            view.Link(bar);
        });
        kit.Frames(1);
        // Ten rows of 100 pixels make 1000; less the 300 visible, 700 are left to scroll. The
        // normalized position runs the other way: 1 at the top, 0 at the end.
        Assert.Equal(700, view!.MaxOffset);
        Assert.Equal(1, view.NormalizedPosition);

        kit.Engine.Input.PointerPosition = new(200, 200);
        kit.Engine.Input.Wheel = -5; // towards the player: down the list
        kit.Frames(1);
        // Five wheel units moved the list 300 pixels, which is 60 for each.
        Assert.Equal(300, view.Offset);
        var row3 = kit.Engine.Scene.FindByName("row3")!.GetComponent<Label>()!;
        // Row 3 starts 300 pixels down the list, so an offset of 300 puts it at the view's top
        // edge, y = 100. Its clip is the view's rectangle, not its own.
        Assert.Equal(new UiRect(100, 100, 400, 100), row3.ScreenRect);
        Assert.Equal(view.ScreenRect, row3.Clip);

        // The link works both ways: the wheel moved the bar before, and now setting the bar moves
        // the view.
        bar!.Value = 0;
        Assert.Equal(700, view.Offset);
        // Two reports only: about 0.571 from the wheel and 0 from the assignment. Linking and the
        // first layout add none.
        Assert.Equal(new[] { 1 - 300f / 700, 0f }, values);
    }

    [Fact]
    public void Rows_added_below_a_view_scrolled_to_its_end_move_the_bar_off_the_end_so_the_end_can_be_reached_again()
    {
        ScrollView? view = null;
        var values = new List<float>();
        var kit = new TestKit(e =>
        {
            var canvas = e.CreateObject("canvas");
            canvas.AddComponent<UiCanvas>();
            view = e.CreateObject("list", canvas.Transform).AddComponent<ScrollView>();
            view.Rect = new UiRect(0, 0, 400, 300);
            // All rows are given y = 0. The positions expected below need them laid one under
            // another, which is left to the view's stacking.
            view.StackSpacing = 0;
            for (int i = 0; i < 6; i++)
                e.CreateObject($"row{i}", view.Transform).AddComponent<Label>().Rect = new UiRect(0, 0, 400, 100);
            var bar = e.CreateObject("bar", canvas.Transform).AddComponent<Scrollbar>();
            bar.Rect = new UiRect(400, 0, 20, 300);
            bar.OnValueChanged = values.Add;
            view.Link(bar);
        });
        kit.Frames(1);
        kit.Engine.Input.PointerPosition = new(200, 150);
        // Six rows leave 600 - 300 = 300 pixels to scroll. A wheel of -100 asks for far more, so
        // the offset stops at the end and the bar reports 0.
        kit.Engine.Input.Wheel = -100;
        kit.Frames(1);
        Assert.Equal([0f], values);

        kit.Engine.Build(() =>
        {
            for (int i = 6; i < 9; i++)
                kit.Engine.CreateObject($"row{i}", view!.Transform).AddComponent<Label>().Rect = new UiRect(0, 0, 400, 100);
        });
        // With the wheel at rest, the bar's next report can only come from the added rows. Nine
        // rows leave 600 pixels to scroll while the offset stays at 300, hence 1 - 300 / 600 =
        // 0.5.
        kit.Engine.Input.Wheel = 0;
        kit.Frames(1);
        Assert.Equal([0f, 0.5f], values); // 300 of 600 pixels scrolled
        kit.Engine.Input.Wheel = -100;
        kit.Frames(1);
        // The bar had left 0, so arriving there again is a change and is reported a second time.
        Assert.Equal([0f, 0.5f, 0f], values);
    }

    [Fact]
    public void A_slider_follows_the_pointer_in_whole_numbers()
    {
        Slider? slider = null;
        // Starts at a value the slider is not expected to report, so a callback that never ran
        // would fail the last check.
        float seen = -1;
        var kit = new TestKit(e =>
        {
            var canvas = e.CreateObject("canvas");
            canvas.AddComponent<UiCanvas>();
            slider = e.CreateObject("filter", canvas.Transform).AddComponent<Slider>();
            slider.Rect = new UiRect(0, 0, 100, 20);
            slider.WholeNumbers = true;
            slider.OnValueChanged = v => seen = v;
        });
        kit.Frames(1);
        // x = 80 on a track 100 wide is 0.8 of the way, which has to come out as the whole number
        // 1.
        kit.Engine.Input.Click(80, 10);
        kit.Frames(1);
        Assert.Equal(1, slider!.Value);
        Assert.Equal(1, seen);
    }

    [Fact]
    public void Toasts_show_one_at_a_time_for_their_seconds_of_real_time()
    {
        var kit = new TestKit();
        kit.Engine.Toasts.Show("first");
        kit.Engine.Toasts.Show("second", ToastPosition.Top, 1);
        kit.Engine.Time.TimeScale = 0; // real time counts, not game time
        // At 1/64 s a frame, 64 frames are exactly one second, and 65 are one frame more. The
        // first toast is still up after 1 s and gone by 129 frames; the second, given 1 s, is gone
        // another 65 frames later.
        kit.Frames(64); // 1 s
        Assert.Equal("first", kit.Engine.Toasts.Current!.Text);
        kit.Frames(65);
        Assert.Equal("second", kit.Engine.Toasts.Current!.Text);
        Assert.Equal(ToastPosition.Top, kit.Engine.Toasts.Current.Position);
        kit.Frames(65);
        Assert.Null(kit.Engine.Toasts.Current);
    }

    [Fact]
    public void A_text_field_takes_typed_text_and_turns_shortcuts_off_while_focused()
    {
        var s = new Screen();
        TextField? field = null;
        s.Kit.Engine.Build(() =>
        {
            var canvas = s.Kit.Engine.Scene.FindByName("canvas")!;
            field = s.Kit.Engine.CreateObject("name", canvas.Transform).AddComponent<TextField>();
            field.Rect = new UiRect(400, 400, 300, 50);
        });
        s.Frame(i => i.Click(450, 420));
        // W is also a shortcut of the flip button. Typing it while the field has focus must add
        // the letter and leave the click count at 0.
        s.Frame(i => { i.Type("ann w"); i.SetKey(Key.W, true); });
        // Backspace removes the "w" just typed, but the space before it stays.
        s.Frame(i => { i.SetKey(Key.W, false); i.SetKey(Key.Backspace, true); });
        Assert.Equal("ann ", field!.Text);
        Assert.Equal(0, s.Clicks);
    }

    [Fact]
    public void Tab_moves_focus_to_the_next_field_of_the_modal_canvas_and_wraps()
    {
        var s = new Screen();
        TextField? outside = null, first = null, second = null;
        s.Kit.Engine.Build(() =>
        {
            var e = s.Kit.Engine;
            outside = e.CreateObject("outside", e.Scene.FindByName("canvas")!.Transform).AddComponent<TextField>();
            outside.Rect = new UiRect(0, 600, 300, 50);
            var dialog = e.CreateObject("dialog");
            dialog.AddComponent<UiCanvas>().SortOrder = 10;
            // With the dialog modal, Tab has to pass over the field on the other canvas, which
            // would otherwise be a candidate for focus.
            e.Ui.Modal = dialog.GetComponent<UiCanvas>();
            first = e.CreateObject("first", dialog.Transform).AddComponent<TextField>();
            first.Rect = new UiRect(400, 200, 300, 50);
            second = e.CreateObject("second", dialog.Transform).AddComponent<TextField>();
            second.Rect = new UiRect(400, 300, 300, 50);
        });
        s.Frame(i => i.Click(450, 220));
        Assert.True(first!.IsFocused);
        s.Frame(i => i.SetKey(Key.Tab, true));
        s.Frame(i => i.SetKey(Key.Tab, false));
        Assert.True(second!.IsFocused);
        // The text arrives in the same frame as Tab and still goes to the second field, which had
        // focus when the frame began. Tab was released the frame before, so this is a new press.
        s.Frame(i => { i.SetKey(Key.Tab, true); i.Type("x"); });
        s.Frame(i => i.SetKey(Key.Tab, false));
        Assert.True(first.IsFocused);
        Assert.Equal("", outside!.Text);
        Assert.Equal("x", second.Text);
    }

    [Fact]
    public void Esc_in_a_focused_field_leaves_it_and_reaches_the_control_it_is_a_shortcut_for()
    {
        var s = new Screen();
        TextField? field = null;
        s.Kit.Engine.Build(() =>
        {
            field = s.Kit.Engine.CreateObject("name", s.Kit.Engine.Scene.FindByName("canvas")!.Transform).AddComponent<TextField>();
            field.Rect = new UiRect(400, 400, 300, 50);
        });
        // Replaces Space and W, so a single press of Escape has two effects to show: the field
        // loses focus and the button is clicked. Other shortcuts stay off while a field is
        // focused.
        s.Flip.Keys = new[] { Key.Escape };
        s.Frame(i => i.Click(450, 420));
        s.Frame(i => i.SetKey(Key.Escape, true));
        Assert.False(field!.IsFocused);
        Assert.Equal(1, s.Clicks);
    }
}
