/*
 * Drives dropdowns and input fields on a headless host with simulated taps, typing and wheel
 * turns, then checks their state and the events they raised. Each control is placed on the
 * inherited canvas and stepped one frame before it is used, so it is laid out when a tap is aimed
 * at it. Points are in screen pixels with y growing upwards, so a list hanging below its control
 * has smaller y values. Input queued on the backend needs a host step before it shows, while calls
 * made straight on a control are checked at once.
 */
using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Input;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.UI;

namespace Umbrafell.Engine.Tests.UI;

public class DropdownTests : UiTest
{
    /// <summary>
    /// The control covers x 100..300 and y 400..440, so a tap at (150, 420) opens it. The handler
    /// is attached after the options are added, so the list holds only changes made from then on.
    /// </summary>
    UiDropdown Make(List<int> changes)
    {
        var r = Rect(Canvas.Node, "dd", Vector2.Zero, new(200, 40), new(100, 400), Vector2.Zero);
        var dd = r.Node.Add<UiDropdown>();
        dd.AddOptions(["한국어", "English", "日本語"]);
        dd.ValueChanged += changes.Add;
        Host.Step();
        return dd;
    }

    [Fact]
    public void Open_list_blocks_input_a_pick_sets_the_value_and_an_outside_tap_closes_it()
    {
        var changes = new List<int>();
        var clicks = new List<string>();
        // Spans x 600..900 and y 0..300, clear of the dropdown but under the outside tap at (700,
        // 100). It would log its name if that tap got through.
        Button(Canvas.Node, "behind", new RectF(600, 0, 300, 300), clicks);
        var dd = Make(changes);
        Assert.Equal("한국어", dd.Caption!.Text);

        Tap(new Vector2(150, 420));
        Assert.True(dd.IsOpen);
        Tap(new Vector2(700, 100)); // outside: closes, and the button behind gets nothing
        Assert.False(dd.IsOpen);
        Assert.Empty(clicks);

        Tap(new Vector2(150, 420));
        // Items hang below the control: 4 px padding, 40 px each. The second one is 44..84 px below its bottom.
        Tap(new Vector2(150, 400 - 60));
        Assert.False(dd.IsOpen);
        Assert.Equal(1, dd.Value);
        Assert.Equal("English", dd.Caption.Text);
        Assert.Equal([1], changes);
    }

    [Fact]
    public void Silent_set_changes_value_and_caption_without_the_event()
    {
        var changes = new List<int>();
        var dd = Make(changes);
        dd.SetValueSilently(2);
        Assert.Equal((2, "日本語"), (dd.Value, dd.Caption!.Text));
        // Index 2 is already chosen, so neither assignment is a change: the setter raises the
        // event for a different value, not for every write.
        dd.Value = 2;
        dd.Value = 99; // clamped to the last option, already chosen
        Assert.Empty(changes);
        dd.ClearOptions();
        Assert.Equal((0, ""), (dd.Value, dd.Caption.Text));
    }
}

public class InputFieldTests : UiTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the log starts empty every time.
    /// </summary>
    readonly List<string> _events = new();

    /// <summary>
    /// A limit of 0 leaves the length free: the scrolling test puts 40 characters into such a field
    /// uncut.
    /// </summary>
    UiInputField Field(int limit = 0)
    {
        var r = Rect(Canvas.Node, "field", Vector2.Zero, new(300, 40), new(100, 100), Vector2.Zero);
        var f = r.Node.Add<UiInputField>(x => x.CharacterLimit = limit);
        f.Submit += t => _events.Add("submit:" + t);
        f.EndEdit += t => _events.Add("end:" + t);
        Host.Step();
        return f;
    }

    [Theory]
    // The caret keeps a long text scrolled into view in headless runs too, where nothing is drawn unless recorded.
    [InlineData(false)]
    [InlineData(true)]
    public void A_text_longer_than_the_field_scrolls_to_the_caret_whether_or_not_drawing_is_recorded(bool record)
    {
        Host.Backend.Render.RecordDraws = record;
        var f = Field();
        f.Text = new string('x', 40); // 480 wide at 12 per glyph in a 276 wide view
        f.Focus();
        Host.Step();
        // The text view moves left by the 204 units that do not fit plus 4 more past the end of
        // the text, which gives -208.
        Assert.Equal(-(480 - 276 + 4), f.TextView!.Rect.AnchoredPosition.X, 3);
    }

    [Fact]
    public void Typed_text_respects_the_limit_without_splitting_pairs()
    {
        var f = Field(limit: 5);
        Tap(new Vector2(150, 120));
        Assert.True(f.IsFocused);
        // The emoji is a surrogate pair, two UTF-16 units, so it fills the limit of 5 exactly and
        // the x is dropped.
        Host.Backend.Input.TypeText("닉네임😀x");
        Host.Step();
        Assert.Equal("닉네임😀", f.Text);   // 3 + 2 units
        Host.Backend.Input.PressKey(Key.Backspace);
        Host.Step(2);
        Assert.Equal("닉네임", f.Text);     // the pair goes as one
        // The limit also holds for text set from code, not just for typed text.
        f.Text = "abcdefgh";
        Assert.Equal("abcde", f.Text);
    }

    [Fact]
    public void Enter_submits_and_ends_the_edit_but_keeps_focus_and_buttons_keep_it_too()
    {
        var f = Field();
        var clicks = new List<string>();
        Button(Canvas.Node, "confirm", new RectF(500, 100, 100, 40), clicks);
        Tap(new Vector2(150, 120));
        // Text and Enter are queued together before any frame runs; the submitted value shows that
        // the characters are taken in before the key acts.
        Host.Backend.Input.TypeText("hi");
        Host.Backend.Input.PressKey(Key.Enter);
        Host.Step(3);
        Assert.Equal(["submit:hi", "end:hi"], _events);
        Assert.True(f.IsFocused);

        Tap(new Vector2(550, 120));
        Assert.Equal(["confirm"], clicks);
        Assert.True(f.IsFocused);

        Tap(new Vector2(1000, 600)); // empty space: focus goes, the edit ends
        Assert.False(f.IsFocused);
        // Comparing the whole log also proves that the tap on the button ended no edit: the second
        // end comes from the tap on empty space.
        Assert.Equal(["submit:hi", "end:hi", "end:hi"], _events);
    }

    [Fact]
    public void Deactivating_the_field_takes_its_focus()
    {
        var f = Field();
        f.Focus();
        Assert.True(f.IsFocused);
        f.Node.SetActive(false);
        // No frame runs in between, so the focus must go, and the edit end with its empty text,
        // inside SetActive itself.
        Assert.False(f.IsFocused);
        Assert.Equal(["end:"], _events);
    }

    [Fact]
    public void Select_all_copy_and_paste_through_the_clipboard()
    {
        var f = Field(limit: 8);
        f.Focus();
        f.SetTextSilently("copy me");
        f.SelectAll();
        f.OnKeyboard(new FakeKeys(ctrl: true, Key.C));
        Assert.Equal("copy me", Host.Backend.Clipboard.GetText());
        Host.Backend.Clipboard.SetText("pasted text\nsecond line");
        // The copy left the selection in place, so the paste replaces all of "copy me". The first
        // line has 11 characters and is cut to 8.
        f.OnKeyboard(new FakeKeys(ctrl: true, Key.V)); // replaces the selection, first line only, to the limit
        Assert.Equal("pasted t", f.Text);
        // Both keys arrive in one call and act in list order: Home puts the caret before the p,
        // then Delete removes it.
        f.OnKeyboard(new FakeKeys(ctrl: false, Key.Home, Key.Delete));
        Assert.Equal("asted t", f.Text);
    }

    /// <summary>Drives the field's keyboard handler directly with chosen keys.</summary>
    sealed class FakeKeys(bool ctrl, params Key[] keys) : IKeyboardSource
    {
        public bool Control => ctrl;
        public IReadOnlyList<Key> KeysPressed => keys;
        public IReadOnlyList<int> Chars => [];
    }
}

public class LongDropdownTests : UiTest
{
    [Fact]
    public void A_list_taller_than_the_screen_scrolls_and_still_picks()
    {
        // More room below (400 px) than above (280 px): the list opens downwards and scrolls.
        var r = Rect(Canvas.Node, "dd", Vector2.Zero, new(200, 40), new(100, 400), Vector2.Zero);
        var dd = r.Node.Add<UiDropdown>();
        dd.AddOptions(Enumerable.Range(0, 30).Select(i => $"옵션 {i}"));
        Host.Step();
        Tap(new Vector2(150, 420));
        // The open list lives on a canvas of its own, which is found by its sort order.
        var scroll = UiSystem.Of(Host).Canvases.Single(c => c.SortOrder == UiDropdown.ListSortOrder).Node.GetInChildren<UiScrollView>()!;
        Assert.True(scroll.ScrollingEnabled);
        Assert.True(scroll.Node.Get<UiRect>()!.ScreenRect.Y >= 0);   // kept on the screen
        // The pointer has to be over the list, below the control's bottom edge at 400, for the
        // wheel to scroll it.
        Host.Backend.Input.MovePointer(new Vector2(150, 200));
        Host.Backend.Input.Scroll(-3f);
        Host.Step();
        // A normalized position of 1 is the top of the list, so it is turned round to get the
        // distance scrolled down.
        Assert.Equal(180f, (1 - scroll.NormalizedPosition.Y) * scroll.ScrollRange.Y, 2); // three wheel steps of 60
        // The sum is 196, and 196 / 40 = 4.9 falls in the item with index 4, which spans 160..200.
        Tap(new Vector2(150, 400 - 20));  // 180 + 20 - 4 units into the list: the fifth option
        Assert.False(dd.IsOpen);
        Assert.Equal(4, dd.Value);
    }
}
