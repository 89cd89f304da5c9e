/*
 * Keeps an editable string with a caret and a selection anchor, and draws it through child nodes
 * for text, placeholder, caret and selection. Typed and pasted text passes the filter in
 * OnTextInput, keys arrive in OnKeyDown, and both edit through Replace, which applies the limit,
 * redraws and raises OnValueChanged. Redraw lets ScrollToCaret choose the visible range from the
 * current caret, so caret and anchor must be set before it runs. Focus is requested from the
 * router, and IsFocused changes in OnFocus and OnBlur. Steps through the text go by whole text
 * elements, so surrogate pairs and combining marks stay together.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Quorvin.Ui;

public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin }

/// <summary>Text the platform can copy and paste.</summary>
public interface IClipboard
{
    string? GetText();
    void SetText(string text);
}

/// <summary>
/// Single-line text entry. Takes the focus when pressed; typed Unicode text is filtered by
/// <see cref="ContentType"/> and cut at <see cref="CharacterLimit"/> (UTF-16 units, never splitting a character).
/// Return submits; Tab is left to the form (see <see cref="InputRouter.KeyPressed"/>). Password and PIN fields
/// show <see cref="MaskChar"/> instead of the text. Children "Text", "Placeholder", "Caret" and "Selection" draw it.
/// Text longer than the field scrolls sideways: "Text" shows the part that fits, from <see cref="FirstVisible"/>,
/// always with the caret in it.
/// </summary>
public sealed class InputField : Component, IFocusable, IPointerDownHandler
{
    private string _text = "";
    /// <summary>
    /// UTF-16 indices into _text, kept within 0 to its length. The selection is the range between
    /// them in either order, and equal values mean no selection.
    /// </summary>
    private int _caret, _anchor;
    /// <summary>
    /// UTF-16 index of the first visible character. ScrollToCaret recomputes it during Redraw, and
    /// CaretFromX measures from it.
    /// </summary>
    private int _first;
    /// <summary>
    /// Seconds into the blink cycle; set to 0 on focus and on caret moves so the caret starts out
    /// visible.
    /// </summary>
    private float _blink;

    /// <summary>
    /// Raised for user edits and for the Text setter when the text really differs;
    /// SetTextWithoutNotify skips it.
    /// </summary>
    public event Action<string>? OnValueChanged;
    public event Action<string>? OnEndEdit;
    public event Action<string>? OnSubmit;
    /// <summary>The field took the focus.</summary>
    public event Action<InputField>? OnSelect;
    public event Action<InputField>? OnDeselect;

    public ContentType ContentType { get; set; } = ContentType.Standard;
    /// <summary>0 = no limit.</summary>
    public int CharacterLimit { get; set; }
    public char MaskChar { get; set; } = '*';
    /// <summary>
    /// When false, the field ignores pointer, keys and text and turns the focus away. ReadOnly is
    /// milder: the caret still moves and copying still works.
    /// </summary>
    public bool Interactable { get; set; } = true;
    public bool ReadOnly { get; set; }
    public Text? TextComponent { get; set; }
    public Text? Placeholder { get; set; }
    public Node? Caret { get; set; }
    public Node? Selection { get; set; }
    public bool IsFocused { get; private set; }
    public bool IsPassword => ContentType is ContentType.Password or ContentType.Pin;

    public string Text
    {
        get => _text;
        // Assigned text is cut to CharacterLimit but does not pass the ContentType filter, which
        // applies to OnTextInput.
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public int CaretPosition
    {
        get => _caret;
        // Setting the caret drops the selection, because the anchor follows it.
        set { _caret = Math.Clamp(value, 0, _text.Length); _anchor = _caret; }
    }

    public int SelectionAnchor => _anchor;
    /// <summary>Index of the first character shown (0 unless the text is wider than the field).</summary>
    public int FirstVisible => _first;
    public bool HasSelection => _anchor != _caret;
    /// <summary>
    /// The caret may lie before the anchor, so the ends are sorted: anchor 5 and caret 2 give the
    /// range 2..5.
    /// </summary>
    public string SelectedText => HasSelection ? _text[Math.Min(_anchor, _caret)..Math.Max(_anchor, _caret)] : "";

    /// <summary>What the field shows (the mask for passwords).</summary>
    public string DisplayText => IsPassword ? new string(MaskChar, TextElements(_text)) : _text;

    /// <summary>
    /// Sets the indices without drawing, which is why the Ctrl+A case calls Redraw afterwards.
    /// </summary>
    public void SelectAll() { _anchor = 0; _caret = _text.Length; }

    /// <summary>
    /// Asks the router rather than setting IsFocused, and does nothing while the node is detached
    /// from a host.
    /// </summary>
    public void Focus() => Host?.Input.SetFocus(this);
    public void Blur() { if (IsFocused) Host?.Input.SetFocus(null); }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = CutAt(value, CharacterLimit);
        // Compared after the cut: with limit 3 and text "abc", assigning "abcd" changes nothing
        // and raises no event.
        if (value == _text) return;
        _text = value;
        // Caret and anchor keep their places where they can, and are pulled back to the end when
        // the new text is shorter.
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        Redraw();
        if (notify) OnValueChanged?.Invoke(_text);
    }

    protected override void Awake()
    {
        // References assigned beforehand are kept. The others are looked up here by name among the
        // direct children, so those must already exist.
        TextComponent ??= Node.Find("Text")?.GetComponent<Text>();
        Placeholder ??= Node.Find("Placeholder")?.GetComponent<Text>();
        Caret ??= Node.Find("Caret");
        Selection ??= Node.Find("Selection");
        // Typed markup should appear as plain characters instead of being interpreted.
        if (TextComponent != null) TextComponent.RichText = false;
        Redraw();
    }

    protected override void OnDisable()
    {
        if (IsFocused) Blur();
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (!Interactable) return;
        // Focus is given by the router; put the caret where the pointer is.
        if (TextComponent != null && Host is { } host)
        {
            var local = TextComponent.Node.WorldToLocal(e.Position);
            // Local X is measured from the pivot, so the left edge is subtracted. With width 200
            // and a centred pivot the edge is -100, and a local X of -60 becomes 40.
            var x = local.X - TextComponent.Node.LocalRect.X;
            CaretPosition = CaretFromX(host.Measurer, x);
        }
    }

    public void OnFocus()
    {
        // A field that is not interactable hands the focus back before any state changes or
        // OnSelect is raised.
        if (!Interactable) { Host?.Input.SetFocus(null); return; }
        IsFocused = true;
        _blink = 0;
        Redraw();
        OnSelect?.Invoke(this);
    }

    public void OnBlur()
    {
        IsFocused = false;
        // Collapses the selection onto the caret, so a later focus does not bring the old one
        // back.
        _anchor = _caret;
        Redraw();
        OnDeselect?.Invoke(this);
        OnEndEdit?.Invoke(_text);
    }

    /// <summary>
    /// Returns true when the key is used up. Keys left to the default case, such as Tab, return
    /// false so that others can handle them.
    /// </summary>
    public bool OnKeyDown(Key key, InputRouter input)
    {
        if (!Interactable) return false;
        var shift = input.Shift;
        var ctrl = input.Ctrl;
        switch (key)
        {
            case Key.Return or Key.KeypadEnter:
                // Submit is raised before Blur, so its handlers run while the field still has the
                // focus.
                OnSubmit?.Invoke(_text);
                Blur();
                return true;
            case Key.Escape:
                Blur();
                return true;
            case Key.Backspace:
                // A read-only field still reports the key as handled, without editing.
                if (ReadOnly) return true;
                // Without a selection, the whole text element before the caret goes, so a two-unit
                // surrogate pair disappears with one press. The boundary p is found first, since
                // Replace changes the text it refers to.
                if (HasSelection) DeleteSelection();
                else if (_caret > 0) { var p = PrevBoundary(_caret); Replace(p, _caret, ""); _caret = _anchor = p; }
                return true;
            case Key.Delete:
                if (ReadOnly) return true;
                if (HasSelection) DeleteSelection();
                else if (_caret < _text.Length) Replace(_caret, NextBoundary(_caret), "");
                return true;
            case Key.Left:
                // Without Shift, a selection collapses to its near end instead of moving one step:
                // with anchor 2 and caret 5, Left goes to 2 and Right to 5.
                MoveCaret(HasSelection && !shift ? Math.Min(_caret, _anchor) : PrevBoundary(_caret), shift);
                return true;
            case Key.Right:
                MoveCaret(HasSelection && !shift ? Math.Max(_caret, _anchor) : NextBoundary(_caret), shift);
                return true;
            case Key.Home:
                MoveCaret(0, shift);
                return true;
            case Key.End:
                MoveCaret(_text.Length, shift);
                return true;
            case Key.A when ctrl:
                SelectAll();
                Redraw();
                return true;
            case Key.C when ctrl:
                // Masked text is not put on the clipboard, though the key still counts as handled.
                if (HasSelection && !IsPassword) Host?.Clipboard?.SetText(SelectedText);
                return true;
            case Key.X when ctrl:
                // The copy must come first, because DeleteSelection empties SelectedText.
                if (HasSelection && !IsPassword && !ReadOnly) { Host?.Clipboard?.SetText(SelectedText); DeleteSelection(); }
                return true;
            case Key.V when ctrl:
                var clip = Host?.Clipboard?.GetText();
                // Pasting takes the same route as typing, so the read-only check, filter and limit
                // apply to it too.
                if (!string.IsNullOrEmpty(clip)) OnTextInput(clip);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Inserts typed text at the caret (replacing the selection).</summary>
    public void OnTextInput(string text)
    {
        if (!Interactable || ReadOnly || string.IsNullOrEmpty(text)) return;
        var start = Math.Min(_caret, _anchor);
        var end = Math.Max(_caret, _anchor);
        var sb = new StringBuilder();
        var e = StringInfo.GetTextElementEnumerator(text);
        // The selected units are about to be replaced, so they count as free: limit 10, text
        // length 8 and 3 selected leave room for 5.
        var room = CharacterLimit > 0 ? CharacterLimit - (_text.Length - (end - start)) : int.MaxValue;
        while (e.MoveNext())
        {
            var el = e.GetTextElement();
            var candidate = _text[..start] + sb + el;
            // The candidate is the text before the selection, what was accepted so far and this
            // element, so the index is where the element would land. A rejected element is skipped
            // and the rest continues: "1a2" enters an integer field as "12".
            if (!Accepts(el, candidate.Length - el.Length, candidate)) continue;
            // Stops at the first element that does not fit, so a shorter one further on cannot
            // slip in after a gap.
            if (sb.Length + el.Length > room) break;
            sb.Append(el);
        }
        if (sb.Length == 0 && start == end) return;
        Replace(start, end, sb.ToString());
        // Replace merely clamps the old caret. It moves behind the inserted text here, and the
        // second Redraw shows it there.
        _caret = _anchor = start + sb.Length;
        Redraw();
    }

    /// <summary>
    /// Decides on one text element by its first UTF-16 unit; index is its position within soFar,
    /// which ends with the element itself.
    /// </summary>
    private bool Accepts(string el, int index, string soFar)
    {
        var c = el[0];
        // Applies to every content type, so line breaks and tabs from a paste are dropped.
        if (char.IsControl(c)) return false;
        // A minus is taken at the very start if the text has none there. A decimal point is
        // checked against both the current text and the part being inserted, so pasting "1.2.3"
        // into an empty field gives "1.23".
        return ContentType switch
        {
            ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && index == 0 && !_text.StartsWith('-')),
            ContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && index == 0 && !_text.StartsWith('-'))
                                        || (c == '.' && !_text.Contains('.') && !soFar[..index].Contains('.')),
            ContentType.Pin => char.IsAsciiDigit(c),
            ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
            ContentType.Name => char.IsLetter(c) || c == ' ' || char.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark,
            ContentType.EmailAddress => !char.IsWhiteSpace(c),
            _ => true,
        };
    }

    /// <summary>
    /// The start is saved before Replace, which clamps both indices. In "hello" with anchor 1 and
    /// caret 4 the result is "ho" with both at 1, and the second Redraw hides the selection.
    /// </summary>
    private void DeleteSelection()
    {
        var s = Math.Min(_caret, _anchor);
        Replace(s, Math.Max(_caret, _anchor), "");
        _caret = _anchor = s;
        Redraw();
    }

    /// <summary>
    /// Common path of typing, pasting and deleting. It swaps the range start..end, enforces the
    /// limit and raises OnValueChanged if the text differs. Caret and anchor are just clamped, so
    /// callers that need another position set it afterwards.
    /// </summary>
    private void Replace(int start, int end, string with)
    {
        var nt = _text[..start] + with + _text[end..];
        if (CharacterLimit > 0 && nt.Length > CharacterLimit) nt = CutAt(nt, CharacterLimit);
        var changed = nt != _text;
        _text = nt;
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        Redraw();
        if (changed) OnValueChanged?.Invoke(_text);
    }

    /// <summary>
    /// With extend the anchor stays put and the selection grows or shrinks; without it the anchor
    /// follows and the selection ends.
    /// </summary>
    private void MoveCaret(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
        _blink = 0;
        Redraw();
    }

    /// <summary>
    /// Largest boundary strictly below i, or 0. For "e", a combining accent and "x" the boundaries
    /// are 0, 2 and 3, so 3 leads to 2 and 2 leads to 0.
    /// </summary>
    private int PrevBoundary(int i)
    {
        if (i <= 0) return 0;
        var last = 0;
        foreach (var b in Boundaries(_text)) { if (b >= i) break; last = b; }
        return last;
    }

    /// <summary>
    /// Smallest boundary above i, or the text length, so stepping forward stops at the end.
    /// </summary>
    private int NextBoundary(int i)
    {
        foreach (var b in Boundaries(_text)) if (b > i) return b;
        return _text.Length;
    }

    /// <summary>
    /// Yields the start of each text element and then the string length, in rising order. An empty
    /// string yields just 0, so callers have at least one position.
    /// </summary>
    private static IEnumerable<int> Boundaries(string s)
    {
        var idx = StringInfo.ParseCombiningCharacters(s);
        foreach (var i in idx) yield return i;
        yield return s.Length;
    }

    /// <summary>
    /// Cuts at the last boundary not above max: "ab" followed by a two-unit emoji, cut at 3, gives
    /// "ab" rather than half a pair.
    /// </summary>
    private static string CutAt(string s, int max)
    {
        var cut = 0;
        foreach (var b in Boundaries(s)) { if (b > max) break; cut = b; }
        return s[..cut];
    }

    /// <summary>
    /// Counts text elements instead of UTF-16 units, so a surrogate pair shows as one mask
    /// character.
    /// </summary>
    private static int TextElements(string s) => new StringInfo(s).LengthInTextElements;

    /// <summary>
    /// Returns the boundary whose drawn position is nearest to x, measured from the left edge of
    /// the visible text. With boundaries at 0, 10 and 20, an x of 14 picks the second; on a tie the
    /// earlier one wins.
    /// </summary>
    private int CaretFromX(ITextMeasurer m, float x)
    {
        if (TextComponent == null) return _text.Length;
        var best = 0;
        var bestDist = float.MaxValue;
        foreach (var b in Boundaries(_text))
        {
            // Characters scrolled out on the left cannot be hit.
            if (b < _first) continue;
            var w = DisplayWidth(m, _first, b);
            var d = MathF.Abs(w - x);
            if (d < bestDist) { bestDist = d; best = b; }
        }
        return best;
    }

    /// <summary>
    /// Measures what is drawn, so masked fields use the width of the mask. TextComponent must not
    /// be null; the callers check that first.
    /// </summary>
    private float DisplayWidth(ITextMeasurer m, int from, int to) => m.MeasureWidth(Shown(from, to), TextComponent!.FontSize, TextComponent.Bold);

    /// <summary>What the field shows of the text between two boundaries (the mask for passwords).</summary>
    private string Shown(int from, int to) =>
        IsPassword ? new string(MaskChar, TextElements(_text[from..to])) : _text[from..to];

    /// <summary>
    /// Picks the first character shown so the caret stays inside the text area: scrolls right when the caret passes
    /// the right edge, left when it passes the left one, and back when the text got shorter and more of it fits.
    /// Returns the end of what fits from there.
    /// </summary>
    private int ScrollToCaret(ITextMeasurer m, float width)
    {
        // The text may have become shorter than the old scroll position.
        _first = Math.Min(_first, _text.Length);
        // With characters 10 wide and a width of 50, eight characters with the caret at the end
        // move the start to 3. If the text then shrinks to six, the last loop moves it back to 1,
        // where five characters fill the width.
        if (_caret < _first) _first = _caret;
        while (_first < _caret && DisplayWidth(m, _first, _caret) > width) _first = NextBoundary(_first);
        while (_first > 0 && DisplayWidth(m, PrevBoundary(_first), _text.Length) <= width) _first = PrevBoundary(_first);
        // Drops characters from the right until the rest fits, but does not go below the caret,
        // which must stay visible.
        var end = _text.Length;
        while (end > _caret && DisplayWidth(m, _first, end) > width) end = PrevBoundary(end);
        return end;
    }

    public override void Update(float dt)
    {
        if (!IsFocused || Caret == null) return;
        _blink += Host?.UnscaledDeltaTime ?? dt;
        // Shown for the first 0.53 of each 1.06 seconds: 0.6 is hidden, 1.1 wraps to 0.04 and is
        // visible. A selection keeps the caret hidden.
        Caret.SetActive(!HasSelection && (_blink % 1.06f) < 0.53f);
    }

    private void Redraw()
    {
        // Sets the whole text first, so a field without a host still has its content; with a
        // measurer it is narrowed to the visible part below.
        if (TextComponent != null) TextComponent.Value = DisplayText;
        Placeholder?.Node.SetActive(_text.Length == 0);
        var m = Host?.Measurer;
        Caret?.SetActive(IsFocused && !HasSelection);
        Selection?.SetActive(IsFocused && HasSelection);
        if (m == null || TextComponent == null) return;
        var tn = TextComponent.Node;
        // Leaves 4 units of the text node unused, and keeps the width at 1 or more when the node
        // is very narrow.
        var end = ScrollToCaret(m, MathF.Max(1, tn.LocalRect.Width - 4));
        TextComponent.Value = Shown(_first, end);
        // Caret and selection are positioned in the field's space, from the text's left edge.
        var fieldCenter = Node.LocalRect.Center;
        // Distance from the field's centre to the text's left edge, assuming the text node is a
        // direct child. In a field 200 wide with a centred pivot and the text inset by 10 on both
        // sides, this is -90.
        var left = tn.PivotInParent.X + tn.LocalRect.X - fieldCenter.X;
        var cy = tn.PivotInParent.Y + tn.LocalRect.Center.Y - fieldCenter.Y;
        var lineH = m.LineHeight(TextComponent.FontSize);
        if (Caret != null)
        {
            // The centre anchor matches the coordinates above, which are measured from the field's
            // centre.
            Caret.Anchor = new Vector2(0.5f, 0.5f);
            Caret.Pivot = new Vector2(0.5f, 0.5f);
            Caret.Position = new Vector2(left + DisplayWidth(m, _first, _caret) + 1, cy);
            Caret.Size = new Vector2(3, lineH);
        }
        if (Selection != null && HasSelection)
        {
            // Limits the highlight to the visible part: with 3 to 8 visible, a selection from 1 to
            // 5 is drawn from 3 to 5.
            int from = Math.Clamp(Math.Min(_caret, _anchor), _first, end), to = Math.Clamp(Math.Max(_caret, _anchor), _first, end);
            float a = DisplayWidth(m, _first, from), b = DisplayWidth(m, _first, to);
            Selection.Anchor = new Vector2(0.5f, 0.5f);
            // A pivot on the left edge lets Position be the start of the highlight and Size its
            // extent to the right.
            Selection.Pivot = new Vector2(0, 0.5f);
            Selection.Position = new Vector2(left + a, cy);
            Selection.Size = new Vector2(b - a, lineH);
        }
    }
}
