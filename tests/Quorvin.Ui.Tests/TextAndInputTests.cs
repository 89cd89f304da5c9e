/*
 * Checks text parsing and layout, the routing of pointer input to nodes, and editing in text
 * fields. The parser is called directly, while the other tests build a small scene on a
 * HeadlessHost and send clicks, pointer moves and keys to it. A field must be focused before it
 * takes keys: typing with a field's name focuses it, and later calls without a name go to whatever
 * holds the focus. The expected values rest on the headless measurer's fixed character widths.
 */
using System.Numerics;
using Quorvin.Ui;

namespace Quorvin.Ui.Tests;

public class RichTextTests
{
    /// <summary>
    /// Each row gives the input, the run texts and the run colours in matching order. A six-digit
    /// colour gains an alpha of FF, a closing tag returns to the enclosing colour, and a tag with
    /// an unknown colour stays in the text as typed.
    /// </summary>
    public static TheoryData<string, string[], string?[]> Cases => new()
    {
        { "plain", new[] { "plain" }, new string?[] { null } },
        { "a<color=#FF0000>b</color>c", new[] { "a", "b", "c" }, new string?[] { null, "#FF0000FF", null } },
        { "<color=#00FF0080>x<color=#0000FF>y</color>z</color>", new[] { "x", "y", "z" }, new string?[] { "#00FF0080", "#0000FFFF", "#00FF0080" } },
        { "<color=nope>x</color>", new[] { "<color=nope>x</color>" }, new string?[] { null } },
        { "1 < 2 > 0", new[] { "1 < 2 > 0" }, new string?[] { null } },
        { "Thắng <color=#FFD700>+1.000</color> Xu", new[] { "Thắng ", "+1.000", " Xu" }, new string?[] { null, "#FFD700FF", null } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Colour_tags_split_the_text_into_runs(string input, string[] texts, string?[] colors)
    {
        var runs = RichTextParser.Parse(input);
        Assert.Equal(texts, runs.Select(r => r.Text));
        // A run outside any colour tag has a null colour, which stays null here instead of
        // becoming a string.
        Assert.Equal(colors, runs.Select(r => r.Color?.ToString()));
    }

    [Fact]
    public void Bold_and_size_tags_style_runs_and_rich_text_off_keeps_tags()
    {
        var runs = RichTextParser.Parse("<b>B</b><size=40>S</size>");
        Assert.True(runs[0].Bold);
        Assert.Equal(40, runs[1].Size);
        var host = new HeadlessHost();
        var t = host.Root.AddChild("t").AddComponent<Text>();
        t.RichText = false;
        t.Value = "<b>x</b>";
        Assert.Equal("<b>x</b>", t.PlainText);
    }

    [Fact]
    public void Wrapping_breaks_between_words_and_keeps_colours()
    {
        var host = new HeadlessHost();
        var n = host.Root.AddChild("t").Sized(150, 200); // 10 chars of 30 px font (15 px each)
        var t = n.AddComponent<Text>();
        t.FontSize = 30;
        t.Wrap = true;
        t.Value = "aaaa <color=#FF0000>bbbb cccc</color> dddd";
        var layout = t.Layout(host.Measurer);
        // "aaaa bbbb" is 9 characters or 135 px and fits in 150, while adding " cccc" would need
        // 210. The space at the break belongs to neither line.
        Assert.Equal(new[] { "aaaa bbbb", "cccc dddd" }, layout.Lines.Select(l => string.Concat(l.Spans.Select(s => s.Text))));
        // The colour opened on the first line must carry over the break.
        Assert.Equal("#FF0000FF", layout.Lines[1].Spans[0].Color.ToString());
        // Each line is 1.25 times the font size high: 30 gives 37.5, so two lines give 75.
        Assert.Equal(2 * 37.5f, layout.Height);
    }
}

public class InputRoutingTests
{
    /// <summary>
    /// "Over" is added last, so it lies on top, and it covers the middle of "Under", where a click
    /// on "Under" would land.
    /// </summary>
    private static (HeadlessHost host, List<string> log) TwoOverlapping()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var under = Widgets.Button(host.Root, "Under", "under", 400, 400);
        under.OnClick += () => log.Add("under");
        var over = Widgets.Button(host.Root, "Over", "over", 200, 200);
        over.OnClick += () => log.Add("over");
        host.Root.Find("Under")!.At(0, 0).Anchored(0.5f, 0.5f);
        return (host, log);
    }

    [Fact]
    public void The_top_most_node_gets_the_click_and_what_is_below_does_not()
    {
        var (host, log) = TwoOverlapping();
        host.Click("Over");
        Assert.Equal(new[] { "over" }, log);
        // Click refuses a node that something else covers and names the one in the way. Once
        // "Over" is hidden, the same call goes through.
        var e = Assert.Throws<InvalidOperationException>(() => host.Click("Under"));
        Assert.Contains("Over", e.Message);
        host.Find("Over").SetActive(false);
        host.Click("Under");
        Assert.Equal(new[] { "over", "under" }, log);
    }

    [Fact]
    public void A_press_that_leaves_the_button_is_no_click_and_a_disabled_button_ignores_clicks()
    {
        var (host, log) = TwoOverlapping();
        var over = host.Find("Over");
        var c = over.WorldCenter;
        host.Input.PointerDown(c);
        // The release is 500 to the right of the centre, well outside the button, so the press and
        // release do not pair up as a click.
        host.Input.PointerUp(c + new Vector2(500, 0));
        Assert.Empty(log);
        over.GetComponent<Button>()!.Interactable = false;
        // The disabled button still takes the hit: Click does not throw, and the button below gets
        // nothing either.
        host.Click("Over");
        Assert.Empty(log);
    }

    [Fact]
    public void Labels_do_not_steal_clicks_from_their_button_and_hidden_masks_clip_hits()
    {
        var host = new HeadlessHost();
        var clicks = 0;
        var b = Widgets.Button(host.Root, "B", "label");
        b.OnClick += () => clicks++;
        // The label is the node aimed at, but the click must count for the button that holds it.
        host.Click("B/Label");
        Assert.Equal(1, clicks);

        var clip = Widgets.Node(host.Root, "Clip", 100, 100, 600, 0);
        clip.AddComponent<Mask>();
        var inner = Widgets.Button(clip, "Inner", "x", 100, 100);
        inner.Node.X = 300; // outside the mask
        // The mask cuts away the part of the child outside it, so no point there can be hit and
        // Click throws.
        Assert.Throws<InvalidOperationException>(() => host.Click("Clip/Inner"));
    }

    [Fact]
    public void Hover_enters_and_leaves()
    {
        var host = new HeadlessHost();
        var b = Widgets.Button(host.Root, "B", "x");
        // The state changes within the pointer call itself, with no frame stepped in between.
        host.Input.PointerMove(b.Node.WorldCenter);
        Assert.Equal(ButtonState.Hover, b.State);
        host.Input.PointerMove(new Vector2(5, 5));
        Assert.Equal(ButtonState.Normal, b.State);
    }
}

public class InputFieldTests
{
    /// <summary>
    /// A limit of 0 means no limit, which the tests that type 80 characters depend on.
    /// </summary>
    private static (HeadlessHost host, InputField f) Field(ContentType type = ContentType.Standard, int limit = 0)
    {
        var host = new HeadlessHost();
        var f = Widgets.Input(host.Root, "F", "Tên đăng nhập", contentType: type, characterLimit: limit);
        return (host, f);
    }

    /// <summary>The shown part of the text fits the text area and holds the caret, wherever the caret goes.</summary>
    private static void AssertWindow(HeadlessHost host, InputField f)
    {
        var text = f.TextComponent!;
        var width = host.Measurer.MeasureWidth(text.Value, text.FontSize, text.Bold);
        Assert.True(width <= text.Node.LocalRect.Width, $"'{text.Value}' is {width} wide in {text.Node.LocalRect.Width}");
        // Both ends are allowed, since the caret may stand before the first shown character or
        // after the last.
        Assert.InRange(f.CaretPosition, f.FirstVisible, f.FirstVisible + text.Value.Length);
        // The comparison uses DisplayText and not Text, so it also holds for passwords, whose
        // shown characters are masks.
        Assert.Equal(f.DisplayText.Substring(f.FirstVisible, text.Value.Length), text.Value);
        var caretX = f.Caret!.Position.X;
        Assert.InRange(caretX, -f.Node.LocalRect.Width / 2, f.Node.LocalRect.Width / 2);
    }

    /// <summary>
    /// Left twice takes the caret from 80 to 78, and two backspaces take it to 76. Delete removes
    /// what follows the caret, so after Home it stays at 0.
    /// </summary>
    public static TheoryData<ContentType, Key[], int> Moves => new()
    {
        // after typing 80 characters: keys pressed, where the caret ends
        { ContentType.Standard, [], 80 },
        { ContentType.Standard, [Key.Home], 0 },
        { ContentType.Standard, [Key.Home, Key.End], 80 },
        { ContentType.Standard, [Key.Home, Key.Right, Key.Right, Key.Right], 3 },
        { ContentType.Standard, [Key.Left, Key.Left, Key.Backspace, Key.Backspace], 76 },
        { ContentType.Password, [], 80 },
        { ContentType.Password, [Key.Home, Key.Delete], 0 },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Long_text_scrolls_sideways_with_the_caret_in_view(ContentType type, Key[] keys, int caret)
    {
        var (host, f) = Field(type);
        // Cycling through the alphabet makes neighbouring characters differ, so a visible part
        // that starts one place off is caught in the standard field.
        var typed = string.Concat(Enumerable.Range(0, 80).Select(i => (char)('a' + i % 26)));
        host.Type("F", typed);
        AssertWindow(host, f);
        Assert.True(f.FirstVisible > 0, "the start scrolled out of a field too short for 80 characters");
        foreach (var k in keys)
        {
            host.Input.KeyDown(k);
            // Checking after every key catches a caret that leaves the view midway and would be
            // back by the last key.
            AssertWindow(host, f);
        }
        Assert.Equal(caret, f.CaretPosition);
    }

    [Fact]
    public void Deleting_text_scrolls_back_so_what_is_left_shows_whole()
    {
        var (host, f) = Field();
        host.Type("F", new string('x', 80));
        Assert.True(f.FirstVisible > 0);
        for (var i = 0; i < 60; i++) host.Input.KeyDown(Key.Backspace);
        // 60 of the 80 characters are gone and the remaining 20 fit, so the view must not stay
        // scrolled past the start.
        Assert.Equal(0, f.FirstVisible);
        Assert.Equal(new string('x', 20), f.TextComponent!.Value);
        AssertWindow(host, f);
        f.Text = "";
        Assert.Equal(0, f.FirstVisible);
    }

    [Fact]
    public void Typing_vietnamese_edits_at_the_caret_and_backspace_removes_whole_characters()
    {
        var (host, f) = Field();
        host.Type("F", "Tuấn");
        Assert.True(f.IsFocused);
        Assert.Equal("Tuấn", f.Text);
        // Two steps left put the caret between "u" and "ấ". The "x" lands there, Backspace takes
        // it out again and Delete removes "ấ" whole, leaving "Tun".
        host.Press(Key.Left);
        host.Press(Key.Left);
        host.Type("x");
        Assert.Equal("Tuxấn", f.Text);
        host.Press(Key.Backspace);
        host.Press(Key.Delete);
        Assert.Equal("Tun", f.Text);
        // Ctrl+A selects everything, so the next typed letter replaces the text instead of joining
        // it.
        host.Press(Key.A, Key.LeftCtrl);
        host.Type("Q");
        Assert.Equal("Q", f.Text);
        Assert.False(host.Find("F/Placeholder").ActiveSelf);
    }

    [Fact]
    public void Combining_marks_stay_with_their_letter()
    {
        var (host, f) = Field();
        host.Type("F", "a\u0301b"); // á written as a + combining acute
        // The text is three chars but two characters to the user. Left passes "b", and Backspace
        // must take the letter and its accent together.
        host.Press(Key.Left);
        host.Press(Key.Backspace);
        Assert.Equal("b", f.Text);
    }

    /// <summary>
    /// A minus counts only at the front and a decimal point only once, so "-12a3-4" gives "-1234"
    /// and "1.2.3" gives "1.23". Even the standard type drops tabs and line breaks.
    /// </summary>
    [Theory]
    [InlineData(ContentType.IntegerNumber, "-12a3-4", "-1234")]
    [InlineData(ContentType.Pin, "12ab34", "1234")]
    [InlineData(ContentType.DecimalNumber, "1.2.3", "1.23")]
    [InlineData(ContentType.Alphanumeric, "ab c_9", "abc9")]
    [InlineData(ContentType.Standard, "a\tb\nc", "abc")]
    public void Content_type_filters_typed_text(ContentType type, string typed, string expected)
    {
        var (host, f) = Field(type);
        host.Type("F", typed);
        Assert.Equal(expected, f.Text);
    }

    [Fact]
    public void The_character_limit_cuts_typing_and_never_splits_a_character()
    {
        var (host, f) = Field(limit: 3);
        // The limit counts UTF-16 units. The emoji needs two and only one is left, so it is
        // dropped whole, and the "c" after it is dropped too. One place stays free, which the "z"
        // then takes.
        host.Type("F", "ab😀c");
        Assert.Equal("ab", f.Text);
        host.Type("F", "z");
        Assert.Equal("abz", f.Text);
        // Text set from code is cut to the limit as well.
        f.Text = "123456";
        Assert.Equal("123", f.Text);
    }

    [Fact]
    public void Passwords_show_the_mask_and_return_submits()
    {
        var (host, f) = Field(ContentType.Password);
        string? submitted = null;
        f.OnSubmit += s => submitted = s;
        host.Type("F", "bí mật");
        // One mask character stands for each of the six typed, the space included, while OnSubmit
        // receives the real text.
        Assert.Equal("******", host.TextAt("F/Text"));
        host.Press(Key.Return);
        Assert.Equal("bí mật", submitted);
        Assert.False(f.IsFocused);
    }

    [Fact]
    public void Clicking_elsewhere_ends_editing()
    {
        var (host, f) = Field();
        // The second button is moved away from the field so that neither covers the other.
        Widgets.Button(host.Root, "Other", "x").Node.At(0, -300);
        var ended = 0;
        f.OnEndEdit += _ => ended++;
        host.Type("F", "a");
        host.Click("Other");
        Assert.False(f.IsFocused);
        Assert.Equal(1, ended);
        // No field has the focus now, so these keys must not reach the old one.
        host.Type("b");
        Assert.Equal("a", f.Text);
    }
}
