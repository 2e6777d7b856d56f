/*
 * Implements an editable line of text on ordinary UI nodes: the field component owns the string,
 * the caret and the select-all flag, and a second graphic on the same node draws caret and
 * selection from them. OnCreated builds whatever the node lacks and links that graphic back to the
 * field. Key edits change the string and caret through Insert and DeleteSelection or in place;
 * Refresh then copies the result into the text views before listeners hear of it. Drawing the
 * caret also scrolls the text view and advances the blink clock, so a frame that is not drawn
 * needs KeepWithoutDrawing instead.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Input;
using Umbrafell.Engine.Rendering;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Engine.UI;

/// <summary>
/// A single-line text field. It takes typed characters (committed ones; no input-method preview) while focused,
/// keeps to <see cref="CharacterLimit"/> UTF-16 units without splitting a surrogate pair, and edits with
/// Backspace, Delete, arrows, Home, End and Ctrl+A/C/X/V. Enter raises <see cref="Submit"/> then <see cref="EndEdit"/>
/// and keeps the focus; losing the focus raises <see cref="EndEdit"/>. Pressing a button keeps the focus.
/// </summary>
public sealed class UiInputField : NodeComponent, IPointerDownHandler, IKeyboardFocusable
{
    string _text = "";
    /// <summary>
    /// Index into _text in UTF-16 units, from 0 to _text.Length. Code that shortens _text must
    /// lower it too, or Insert and the slice in CaretX throw.
    /// </summary>
    int _caret;
    /// <summary>
    /// Selection is all or nothing; there is no range. Ctrl+A sets this on an empty field too,
    /// which is why IsAllSelected also checks the length.
    /// </summary>
    bool _allSelected;
    double _caretClock;

    /// <summary>Maximum length in UTF-16 units; 0 for none.</summary>
    public int CharacterLimit { get; set; }
    /// <summary>Shows dots instead of the text.</summary>
    public bool HideInput { get; set; }
    public bool Interactable { get; set; } = true;
    public UiText? TextView { get; set; }
    public UiText? PlaceholderView { get; set; }
    /// <summary>
    /// Read when OnCreated makes the text views, as TextColor is; a later change does not reach
    /// views already made.
    /// </summary>
    public float FontSize { get; set; } = 24f;
    public Rgba TextColor { get; set; } = Rgba.White;
    public Rgba CaretColor { get; set; } = Rgba.White;
    public Rgba SelectionColor { get; set; } = new(0.35f, 0.5f, 0.9f, 0.55f);
    /// <summary>Hides the edit line a phone shows above its keyboard; desktops have neither, so it changes nothing.</summary>
    public bool HideMobileInput { get; set; }
    /// <summary>On-screen keyboard; desktops have none.</summary>
    public object? AttachedKeyboard => null;

    public event Action<string>? ValueChanged;
    public event Action<string>? EndEdit;
    public event Action<string>? Submit;

    public int CaretPosition => _caret;
    public bool IsAllSelected => _allSelected && _text.Length > 0;
    /// <summary>
    /// Focus is held by the pointer router alone, so there is no flag here to keep in step.
    /// </summary>
    public bool IsFocused => PointerRouter.Current is { } r && ReferenceEquals(r.Focused, this);

    public string Text
    {
        get => _text;
        set
        {
            var clipped = ClipToLimit(value ?? "");
            // Compared after clipping: with a limit of 3 and "abc" held, assigning "abcd" changes
            // nothing and raises nothing.
            if (clipped == _text) return;
            _text = clipped;
            _caret = Math.Min(_caret, _text.Length);
            Refresh();
            Raise(ValueChanged, "value changed");
        }
    }

    /// <summary>Sets the text without raising <see cref="ValueChanged"/>.</summary>
    public void SetTextSilently(string value)
    {
        _text = ClipToLimit(value ?? "");
        _caret = Math.Min(_caret, _text.Length);
        Refresh();
    }

    public string Placeholder
    {
        get => PlaceholderView?.Text ?? "";
        // The view is the only store for this text, so a value set while there is no live view is
        // dropped.
        set { if (PlaceholderView.IsAlive()) PlaceholderView.Text = value; }
    }

    /// <summary>Takes the keyboard focus, caret at the end.</summary>
    public void Focus()
    {
        if (!IsActiveAndEnabled) return;
        UiSystem.Of(Host).Pointer.SetFocus(this);
    }

    /// <summary>Gives the keyboard focus up (raising <see cref="EndEdit"/>).</summary>
    public void Unfocus()
    {
        // The check keeps a field that is being deactivated from taking the focus away from
        // another one.
        if (IsFocused) UiSystem.Of(Host).Pointer.SetFocus(null);
    }

    public void SelectAll() => _allSelected = true;
    public void MoveCaretToEnd() { _caret = _text.Length; _allSelected = false; }

    string ClipToLimit(string s)
    {
        if (CharacterLimit <= 0 || s.Length <= CharacterLimit) return s;
        int n = CharacterLimit;
        // If the cut would fall inside a surrogate pair, the whole pair goes: "ab😀" has 4 units,
        // so a limit of 3 gives "ab".
        if (char.IsHighSurrogate(s[n - 1])) n--;
        return s[..n];
    }

    public void OnPointerDown(PointerEvent e)
    {
        // A press puts the caret at the end wherever it lands, and does not itself take the focus.
        if (!Interactable || !UiTree.IsInteractableChain(Node)) return;
        _allSelected = false;
        _caret = _text.Length;
    }

    public void OnFocusGained()
    {
        _caret = _text.Length;
        _caretClock = 0;
    }

    public void OnFocusLost()
    {
        _allSelected = false;
        // Enter raises this event as well without giving up the focus, so listeners can hear it
        // twice for the same text.
        Raise(EndEdit, "end edit");
    }

    protected override void OnDeactivated() => Unfocus();

    public void OnKeyboard(IKeyboardSource input)
    {
        if (!Interactable) return;
        // Gathers the edits of one call so that they raise a single ValueChanged, unless Enter has
        // to report them earlier.
        bool changed = false;
        // Characters first: text typed in the frame of an Enter belongs to what is submitted.
        if (!input.Control && input.Chars.Count > 0)
        {
            var typed = new StringBuilder();
            // Control characters are dropped, since editing keys are handled below. Surrogate
            // values and those past 0x10FFFF must be dropped too, because ConvertFromUtf32 throws
            // on them.
            foreach (int cp in input.Chars)
                if (cp >= 0x20 && cp != 0x7F && cp <= 0x10FFFF && cp is < 0xD800 or > 0xDFFF) typed.Append(char.ConvertFromUtf32(cp));
            changed |= Insert(typed.ToString());
        }
        foreach (var key in input.KeysPressed)
        {
            switch (key)
            {
                case Key.Enter:
                    // Reports pending edits first, so ValueChanged comes before Submit, and clears
                    // the flag so the end of the method does not report them again.
                    if (changed) { Refresh(); Raise(ValueChanged, "value changed"); changed = false; }
                    Raise(Submit, "submit");
                    Raise(EndEdit, "end edit");
                    break;
                case Key.Backspace:
                    if (DeleteSelection()) changed = true;
                    else if (_caret > 0) { int n = StepBack(_caret); _text = _text.Remove(n, _caret - n); _caret = n; changed = true; }
                    break;
                case Key.Delete:
                    if (DeleteSelection()) changed = true;
                    else if (_caret < _text.Length) { int n = StepForward(_caret); _text = _text.Remove(_caret, n - _caret); changed = true; }
                    break;
                // With everything selected, Left goes to the start and Right to the end instead of
                // stepping; the flag must be read before it is cleared.
                case Key.Left: _caret = _allSelected ? 0 : StepBack(_caret); _allSelected = false; break;
                case Key.Right: _caret = _allSelected ? _text.Length : StepForward(_caret); _allSelected = false; break;
                case Key.Home: _caret = 0; _allSelected = false; break;
                case Key.End: _caret = _text.Length; _allSelected = false; break;
                case Key.A when input.Control: _allSelected = true; break;
                case Key.C when input.Control: Copy(); break;
                // Copy has to run first, because DeleteSelection empties the text.
                case Key.X when input.Control: Copy(); changed |= DeleteSelection(); break;
                case Key.V when input.Control: changed |= Insert(FirstLine(Host.Backend.Clipboard.GetText())); break;
            }
        }
        if (changed)
        {
            Refresh();
            Raise(ValueChanged, "value changed");
        }
        // Restarts the blink in its visible part, so the caret stays lit during typing and
        // movement.
        if (input.KeysPressed.Count > 0 || input.Chars.Count > 0) _caretClock = 0;
    }

    static string FirstLine(string s)
    {
        int nl = s.IndexOfAny(['\r', '\n']);
        return nl >= 0 ? s[..nl] : s;
    }

    void Copy()
    {
        if (!IsAllSelected || HideInput) return;
        Host.Backend.Clipboard.SetText(_text);
    }

    bool DeleteSelection()
    {
        // Returns whether text was removed, which callers use as their changed flag.
        if (!IsAllSelected) { _allSelected = false; return false; }
        _text = "";
        _caret = 0;
        _allSelected = false;
        return true;
    }

    bool Insert(string s)
    {
        // Inserting nothing, such as pasting from an empty clipboard, leaves the selection alone.
        if (s.Length == 0) return false;
        // Removed before room is measured: with a limit of 5 and "hello" selected, pasting
        // "worlds" finds 5 units free and leaves "world".
        bool removed = DeleteSelection();
        if (CharacterLimit > 0)
        {
            int room = CharacterLimit - _text.Length;
            if (room <= 0) return removed;
            if (s.Length > room)
            {
                int n = room;
                if (char.IsHighSurrogate(s[n - 1])) n--;
                s = s[..n];
            }
        }
        // With a limit of 1, a surrogate pair is clipped to nothing; a selection removed on the
        // way still counts as a change.
        if (s.Length == 0) return removed;
        _text = _text.Insert(_caret, s);
        _caret += s.Length;
        return true;
    }

    /// <summary>
    /// Steps over a surrogate pair as one: in "a😀", StepBack(3) gives 1 and StepForward(1) gives 3.
    /// </summary>
    int StepBack(int i) => i <= 0 ? 0 : i >= 2 && char.IsLowSurrogate(_text[i - 1]) && char.IsHighSurrogate(_text[i - 2]) ? i - 2 : i - 1;
    int StepForward(int i) => i >= _text.Length ? _text.Length : i + 1 < _text.Length && char.IsHighSurrogate(_text[i]) && char.IsLowSurrogate(_text[i + 1]) ? i + 2 : i + 1;

    void Raise(Action<string>? handler, string what)
    {
        // A throwing listener is logged and goes no further, so EndEdit still follows a failed
        // Submit.
        try { handler?.Invoke(_text); }
        catch (Exception ex) { Log.Exception(ex, $"[UI] input field {what} listener failed"); }
    }

    /// <summary>
    /// One dot per text element, not per UTF-16 unit; CaretX must count hidden text the same way.
    /// </summary>
    string Shown => HideInput ? new string('•', new StringInfo(_text).LengthInTextElements) : _text;

    void Refresh()
    {
        if (TextView.IsAlive()) TextView.Text = Shown;
        if (PlaceholderView.IsAlive()) PlaceholderView.Node.SetActive(_text.Length == 0);
    }

    protected override void OnCreated()
    {
        if (Node.Get<UiRect>() is null) Node.Add<UiRect>();
        if (Node.Get<UiImage>() is null) Node.Add<UiImage>(i => { i.Color = new Rgba(0.1f, 0.11f, 0.15f); i.CornerRadius = 6; i.OutlineColor = new Rgba(0.4f, 0.45f, 0.6f); i.OutlineWidth = 1.5f; });
        if (Node.Get<UiClip>() is null) Node.Add<UiClip>();
        // A view assigned beforehand is kept.
        TextView ??= MakeText("Text", TextColor);
        PlaceholderView ??= MakeText("Placeholder", TextColor.WithAlpha(0.45f));
        Node.Add<InputFieldCaret>(c => c.Field = this);
        Refresh();
    }

    UiText MakeText(string name, Rgba color)
    {
        var n = new Node(name, Node);
        // Leaves 12 units free on each side. KeepCaretInView subtracts the same 24, so change both
        // together.
        n.Add<UiRect>(r => { r.Stretch(); r.SizeDelta = new Vector2(-24, 0); });
        return n.Add<UiText>(t => { t.FontSize = FontSize; t.Color = color; t.Align = TextAlign.MiddleLeft; t.Wrap = false; t.RichText = false; });
    }

    /// <summary>Caret x in the text view's local space, from the laid-out glyphs.</summary>
    internal float CaretX()
    {
        if (!TextView.IsAlive()) return 0;
        var layout = TextView.LayoutResult;
        // Glyph indexes count shown characters, not UTF-16 units: in "a😀b" a caret at 3 becomes 2,
        // and the loop stops at the right edge of the second glyph.
        var shownCaret = HideInput ? new StringInfo(_text[.._caret]).LengthInTextElements : CountCodepoints(_text, _caret);
        float x = 0;
        foreach (var g in layout.Glyphs)
        {
            if (g.CharIndex >= shownCaret) break;
            x = g.X + g.Width;
        }
        return TextView.Rect.LocalRect.Left + x;
    }

    static int CountCodepoints(string s, int upTo)
    {
        int n = 0;
        for (int i = 0; i < upTo && i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            n++;
        }
        return n;
    }

    internal bool CaretVisible(double realDelta)
    {
        // Each call advances the clock, so call this once per frame. The caret shows for the first
        // 0.55 of each unit: 1.3 is visible, 1.7 is not.
        _caretClock += realDelta;
        return IsFocused && (_caretClock % 1.0) < 0.55;
    }

    /// <summary>Keeps the caret in view when the text is wider than the field.</summary>
    internal void KeepCaretInView()
    {
        if (!TextView.IsAlive()) return;
        var rect = TextView.Rect;
        float visibleWidth = Node.Get<UiRect>()!.Width - 24;
        var pos = rect.AnchoredPosition;
        float caretFromLeft = CaretX() - rect.LocalRect.Left;
        // In a field 200 wide, 176 are visible; a caret at 250 shifts the text left by 78, leaving
        // it 4 units inside the edge. A caret at 100 gives no shift, which returns the text to its
        // start.
        float shift = MathF.Max(0, caretFromLeft - visibleWidth + 4);
        rect.AnchoredPosition = new Vector2(-shift, pos.Y);
    }
}

/// <summary>Draws an input field's caret and selection over its text.</summary>
internal sealed class InputFieldCaret : UiGraphic
{
    public UiInputField Field = null!;

    public InputFieldCaret() => PointerTarget = false;

    protected override void OnCreated()
    {
        base.OnCreated();
        UiSystem.Of(Host).Register(this);
    }

    protected override void OnDestroyed() => UiSystem.Of(Host).Unregister(this);

    /// <summary>What drawing does besides the picture, for frames that are not drawn: follow the caret, count the blink.</summary>
    internal void KeepWithoutDrawing()
    {
        try
        {
            if (!Field.IsAlive() || !Field.TextView.IsAlive()) return;
            Field.KeepCaretInView();
            // Called only to advance the blink clock; the result is not needed.
            Field.CaretVisible(Host.Clock.RealDelta);
        }
        catch (Exception ex)
        {
            Umbrafell.Foundation.Logging.Log.Exception(ex, $"[UI] caret of \"{Node.Name}\" failed");
        }
    }

    protected internal override void DrawUi(UiDrawContext ctx)
    {
        if (!Field.IsAlive() || !Field.TextView.IsAlive()) return;
        // Drawn under the text: the field's image comes first, this next, the text children after.
        Field.KeepCaretInView();
        var view = Field.TextView;
        var screen = view.Rect.ScreenRect;
        // Screen pixels per canvas unit: a view 40 units high that covers 80 pixels gives 2. The
        // floor avoids division by zero for a flat view.
        float scale = screen.Height / MathF.Max(1e-3f, view.Rect.Height);
        float lineHeight = view.FontSize * 1.2f * scale;
        float midY = screen.Center.Y;
        if (Field.IsAllSelected && Field.IsFocused)
        {
            float width = view.PreferredWidth * scale;
            ctx.Render.FillRect(new RectF(screen.X, midY - lineHeight / 2, width, lineHeight), Field.SelectionColor.WithAlpha(Field.SelectionColor.A * ctx.Alpha));
        }
        if (Field.CaretVisible(Host.Clock.RealDelta))
        {
            float x = view.Rect.LocalToScreen(new Vector2(Field.CaretX(), 0), view.Rect.Canvas?.WorldCamera).X;
            // The minimum of 1.5 pixels keeps the caret from thinning out at small scales; at 0.5
            // it would otherwise be 1.
            ctx.Render.Line(new Vector2(x, midY - lineHeight / 2), new Vector2(x, midY + lineHeight / 2), MathF.Max(1.5f, 2 * scale), Field.CaretColor.WithAlpha(ctx.Alpha));
        }
    }
}
