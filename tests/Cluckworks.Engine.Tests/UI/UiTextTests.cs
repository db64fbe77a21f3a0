/*
 * Checks rich text from tag parsing up to the component that caches its layout. The parser tests
 * turn text into sized spans, the layout tests build a UiTextLayout directly with the approximate
 * measurer, and the last two tests go through a UiText on a canvas. Widths and heights are exact
 * because that measurer scales linearly with font size, so the expected positions can be worked
 * out by hand.
 */
using System.Globalization;
using System.Numerics;

namespace Cluckworks.Engine.Tests.UI;

public class UiTextTests
{
    /// <summary>
    /// Renders each span as "text@size", cutting it from the plain text the parser returns, so a
    /// wrong offset shows up as wrong characters. The invariant culture keeps 12.5 written with a
    /// point on every machine. Empty text yields no spans and therefore an empty string.
    /// </summary>
    private static string Spans(string text, float baseSize = 28)
    {
        var spans = new List<UiTextSpan>();
        var plain = UiRichText.Parse(text, baseSize, spans);
        return string.Join(" | ", spans.Select(s => $"{plain.Substring(s.Start, s.Length)}@{s.Size.ToString(CultureInfo.InvariantCulture)}"));
    }

    /// <summary>
    /// A tag that is malformed, has size 0 or is not a size tag stays in the plain text at the base
    /// size. Nested tags restore the outer size on closing: in the third row "c" returns to 40 and
    /// only "d" drops to 28.
    /// </summary>
    [Theory]
    [InlineData("<size=40>12</size>/s", "12@40 | /s@28")]
    [InlineData("+1.5K <size=30>x2</size>", "+1.5K @28 | x2@30")]
    [InlineData("<size=40>a<size=20>b</size>c</size>d", "a@40 | b@20 | c@40 | d@28")]
    [InlineData("x<size=30>y</size>z<size=30>w</size>", "x@28 | y@30 | z@28 | w@30")]
    [InlineData("<size=40>12", "<size=40>12@28")]                      // never closed: shown as written
    [InlineData("a</size>b", "a</size>b@28")]                          // closes nothing
    [InlineData("<size=40>a<size=20>b</size>", "<size=40>a@28 | b@20")] // the close pairs with the nearest open
    [InlineData("<size=abc>x</size>", "<size=abc>x</size>@28")]
    [InlineData("<size=0>x</size>", "<size=0>x</size>@28")]
    [InlineData("<b>bold</b>", "<b>bold</b>@28")]
    [InlineData("<size=12.5>q</size>", "q@12.5")]
    [InlineData("", "")]
    public void SizeTagsSplitTheTextIntoSizedRuns(string text, string expected) => Assert.Equal(expected, Spans(text));

    /// <summary>
    /// Builds a layout without a scene or component. Width has no default because it decides the
    /// wrapping; the default height of 1000 leaves room for each text here, so only tests that pass
    /// a height depend on it.
    /// </summary>
    private static UiTextLayout Lay(string text, float width, float height = 1000, bool wrap = true,
        UiTextAlign align = UiTextAlign.UpperLeft, UiTextOverflow overflow = UiTextOverflow.Overflow, float size = 20)
    {
        var layout = new UiTextLayout();
        layout.Build(text, size, true, width, height, wrap, align, overflow, 1f, ApproxTextMeasurer.Instance);
        return layout;
    }

    /// <summary>
    /// Shows line breaks as bars. The spaces at a wrap belong to neither line, so "hello world"
    /// reads "hello|world", while a final newline leaves an empty last line and so a trailing bar.
    /// A line may fill the width exactly: three Chinese characters of 20 fit in 60, but a sixth
    /// Latin one would reach 66.
    /// </summary>
    private static string LineTexts(UiTextLayout l) => string.Join("|", l.Lines.Select(x => l.PlainText.Substring(x.Start, x.Length)));

    // At size 20 a Latin character advances 11 units and a Chinese one 20.
    [Theory]
    [InlineData("hello world", 60f, true, "hello|world")]
    [InlineData("hello world", 60f, false, "hello world")]
    [InlineData("abcdefgh", 60f, true, "abcde|fgh")]          // a word longer than the line breaks anywhere
    [InlineData("没有足够的金币", 60f, true, "没有足|够的金|币")]
    [InlineData("Lv12 已满", 80f, true, "Lv12 已|满")]
    [InlineData("走得更快，带更多", 80f, true, "走得更|快，带更|多")] // a comma never starts a line: it takes its character along
    [InlineData("能卖个「好价」", 80f, true, "能卖个|「好价」")]   // nor does a line end with an opening mark
    [InlineData("a\nb\n", 60f, false, "a|b|")]
    [InlineData("go  far away", 50f, true, "go|far|away")]
    [InlineData("", 60f, true, "")]
    public void LinesWrapAtTheRectWidth(string text, float width, bool wrap, string expected) =>
        Assert.Equal(expected, LineTexts(Lay(text, width, wrap: wrap)));

    /// <summary>
    /// The offsets are the free space, halved for the centred cases: 100 - 22 = 78 across, half of
    /// it 39, and 100 - 24 = 76 down, half of it 38.
    /// </summary>
    [Theory]
    // "ab" at 20: 22 wide, 24 high, baseline 19 below the line top, in a 100 × 100 rect.
    [InlineData(UiTextAlign.UpperLeft, 0f, 0f)]
    [InlineData(UiTextAlign.MiddleCenter, 39f, 38f)]
    [InlineData(UiTextAlign.LowerRight, 78f, 76f)]
    [InlineData(UiTextAlign.MiddleRight, 78f, 38f)]
    [InlineData(UiTextAlign.LowerCenter, 39f, 76f)]
    public void AlignmentPlacesLinesInTheRect(UiTextAlign align, float x, float y)
    {
        var l = Lay("ab", 100, 100, align: align);
        var run = Assert.Single(l.Runs);
        Assert.Equal(x, run.X, 1e-3f);
        Assert.Equal(y, run.Y, 1e-3f);
        Assert.Equal(y + 19f, run.Baseline, 1e-3f);
    }

    [Fact]
    public void RunsOfDifferentSizesShareTheirLinesBaseline()
    {
        var l = Lay("<size=40>12</size>/s", 200);
        Assert.Equal(2, l.Runs.Count);
        var (big, small) = (l.Runs[0], l.Runs[1]);
        // At size 40 each character advances 22, so "12" is 44 wide and "/s" starts there, adding
        // its own 22 for a total of 66. The larger run sets the line: baseline 2 × 19 = 38 and
        // height 2 × 24 = 48.
        Assert.Equal(("12", 40f, 0f, 44f), (big.Text, big.Size, big.X, big.Width));
        Assert.Equal(("/s", 20f, 44f, 22f), (small.Text, small.Size, small.X, small.Width));
        Assert.Equal(38f, big.Baseline, 1e-3f);
        Assert.Equal(big.Baseline, small.Baseline);
        Assert.Equal(19f, small.Y, 1e-3f); // its top sits lower by the difference in ascent
        Assert.Equal(48f, l.Height, 1e-3f);
        Assert.Equal(66f, l.Width, 1e-3f);
    }

    /// <summary>
    /// Each three-letter word is 33 wide, so a width of 40 puts one on each line. Three lines need
    /// 72 units of height; in 50 only two fit, at 48.
    /// </summary>
    [Theory]
    [InlineData(UiTextOverflow.Overflow, 3)]
    [InlineData(UiTextOverflow.Truncate, 2)]
    public void TruncateDropsLinesBelowTheRect(UiTextOverflow overflow, int lines) =>
        Assert.Equal(lines, Lay("aaa bbb ccc", 40, 50, overflow: overflow).Lines.Count);

    [Fact]
    public void TheTextComponentRelaysOutWhenItsTextOrRectChanges()
    {
        var f = new UiFixture();
        var rect = f.Rect("txtCash", f.Canvas("Normal"), new Vector2(60, 100));
        var text = rect.GameObject.AddComponent<UiText>();
        text.FontSize = 20;
        text.Text = "hello world";
        // No frame is stepped in this test, so GetLayout itself has to notice each change. At 60
        // units the text wraps; at 300 its eleven characters fit on one line.
        Assert.Equal(2, text.GetLayout().Lines.Count);
        rect.SizeDelta = new Vector2(300, 100);
        Assert.Single(text.GetLayout().Lines);
        text.Text = "<size=40>1.2K</size>";
        Assert.Equal(40f, Assert.Single(text.GetLayout().Runs).Size);
        // The text is not assigned again, so switching the flag alone must discard the old layout.
        // The tags then count as ordinary characters.
        text.RichText = false;
        Assert.Equal("<size=40>1.2K</size>", Assert.Single(text.GetLayout().Runs).Text);
    }

    [Fact]
    public void TextSetFromCharactersLaysOutLikeAStringAndOnlyChangesWhenTheCharactersDo()
    {
        var f = new UiFixture();
        var rect = f.Rect("txtCash", f.Canvas("Normal"), new Vector2(300, 100));
        var text = rect.GameObject.AddComponent<UiText>();
        text.FontSize = 20;
        Span<char> buf = stackalloc char[32];
        "<size=40>1.2K</size> x2".CopyTo(buf);
        // The slice is exactly the 23 characters of the text; the rest of the 32-character buffer
        // must not reach the component.
        text.SetText(buf[..23]);
        var layout = text.GetLayout();
        Assert.Equal(new[] { ("1.2K", 40f), (" x2", 20f) }, layout.Runs.Select(r => (r.Text, r.Size)));
        Assert.Equal("<size=40>1.2K</size> x2", text.Text);

        // The same characters again change nothing.
        var runs = layout.Runs.ToArray();
        // Index 12 already holds "K" (nine characters of tag, then "1.2"), so this write leaves
        // the content equal.
        buf[12] = 'K';
        text.SetText(buf[..23]);
        Assert.Same(layout, text.GetLayout());
        Assert.Equal(runs, text.GetLayout().Runs);

        "9.9M".CopyTo(buf);
        // The buffer still holds the tail of the longer text after index 3, so a stale length
        // would show up here.
        text.SetText(buf[..4]);
        Assert.Equal("9.9M", Assert.Single(text.GetLayout().Runs).Text);
        Assert.Equal("9.9M", text.Text);
        // Assigns as a string what was just set from characters; switching between the two ways
        // must leave the same text.
        text.Text = "9.9M";
        Assert.Equal("9.9M", text.GetLayout().PlainText);
    }
}
