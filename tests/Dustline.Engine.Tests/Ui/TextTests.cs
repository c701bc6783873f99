/*
 * Covers the path of text from markup to placed glyphs: RichText splits a string into runs,
 * UiFonts and FontMetrics supply character widths, and TextLayout breaks lines and positions
 * glyphs, which Label then exposes. The parser and layout tests call those types directly, while
 * the Label tests go through UiFixture. Expected positions are mostly computed from
 * UiFonts.MeasureWidth rather than written as constants, so they hold with a real font as well as
 * with estimated widths. A TextLayout keeps state between Update calls, and several tests reuse
 * one on purpose to check that.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Ui;

namespace Dustline.Engine.Tests.Ui;

public class TextTests
{
    /// <summary>
    /// Turns runs into one comparable string: runs are separated by |, followed by [b], the size
    /// and the colour where set, in that order. Alpha is left out, so the eight-digit colour case
    /// checks only red, green and blue.
    /// </summary>
    private static string Describe(List<TextRun> runs) =>
        string.Join("|", runs.Select(r =>
            r.Text + (r.Bold ? "[b]" : "") + (r.Size is { } s ? $"[{s}]" : "") + (r.Color is { } c ? $"[{c.ToBytes().R},{c.ToBytes().G},{c.ToBytes().B}]" : "")));

    /// <summary>
    /// Closing a nested colour brings back the outer one, as in the red, blue, red case. A tag with
    /// an unknown name or a bad value stays in the text as written, and so does its closing tag,
    /// without splitting the run.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a <b>bold</b> word", "a |bold[b]| word")]
    [InlineData("<color=red>r</color>", "r[255,0,0]")]
    [InlineData("<color=#00FF00>g</color>", "g[0,255,0]")]
    [InlineData("<color=#0000FF80>b</color>", "b[0,0,255]")]
    [InlineData("<size=30>big</size>", "big[30]")]
    [InlineData("<b>x<color=yellow>y<size=10>z</size></color></b>", "x[b]|y[b][255,255,0]|z[b][10][255,255,0]")]
    [InlineData("<color=red>a<color=blue>b</color>c</color>", "a[255,0,0]|b[0,0,255]|c[255,0,0]")]
    [InlineData("<b>unclosed", "unclosed[b]")]
    [InlineData("<i>unknown</i>", "<i>unknown</i>")]
    [InlineData("<color=nosuch>x</color>", "<color=nosuch>x</color>")]
    [InlineData("<size=-3>x</size>", "<size=-3>x</size>")]
    [InlineData("stray </b> end", "stray </b> end")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("less <", "less <")]
    [InlineData("<b></b>", "")]
    public void Rich_text_parses_nested_tags_and_leaves_what_it_does_not_know(string text, string expected)
    {
        Assert.Equal(expected, Describe(RichText.Parse(text)));
    }

    [Fact]
    public void A_closing_tag_closes_the_innermost_open_tag_of_its_kind()
    {
        // </b> closes the bold even though a colour opened inside it is still open.
        Assert.Equal("a[b]|b[b][255,0,0]|c[255,0,0]", Describe(RichText.Parse("<b>a<color=red>b</b>c")));
        // Strip removes the tags it knows and keeps the text between them, named colours included.
        Assert.Equal("Coins: 500 left", RichText.Strip("Coins: <color=amber><b>500</b></color> left"));
    }

    [Fact]
    public void Text_is_measured_from_the_font_file_when_one_exists()
    {
        var m = UiFonts.Regular;
        // Without a font file the widths are only estimates, and the figures below would not hold,
        // so the test ends here and passes.
        if (!m.IsExact) return; // no font installed: the estimate is covered below
        // DejaVu Sans: 'i' is much narrower than 'W', a digit is about 0.53 of the size.
        Assert.True(m.Advance('i') < m.Advance('W') / 2f);
        Assert.InRange(m.Advance('0'), 0.5f, 0.56f);
        Assert.InRange(m.Ascent, 0.75f, 0.85f);
        Assert.True(m.HasGlyph(0x20AC) && m.HasGlyph(0x2026));
        // Advance is a fraction of the font size: two letters at size 20 measure 2 × advance × 20,
        // with nothing added between them.
        Assert.Equal(UiFonts.MeasureWidth("ii", 20f), 2f * m.Advance('i') * 20f, 3);
        Assert.True(UiFonts.Bold.Advance('a') > m.Advance('a'));
    }

    [Fact]
    public void Characters_that_are_not_loaded_are_laid_out_as_the_question_mark()
    {
        Assert.Equal('?', UiFonts.Drawable(0x4E2D, false)); // a CJK character is not in the atlas
        Assert.Equal(0x20AC, UiFonts.Drawable(0x20AC, false));
        var estimate = FontMetrics.Estimate(false);
        Assert.True(estimate.Advance('m') > estimate.Advance('i'));
        // The estimate gives an unknown character the width of '?', matching what Drawable puts in
        // its place, so measuring and drawing agree.
        Assert.Equal(estimate.Advance('?'), estimate.Advance(0x4E2D));
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_inside_words_only_when_a_word_is_too_wide()
    {
        var layout = new TextLayout();
        // One unit either side of the exact text width decides between one line and two.
        var w = UiFonts.MeasureWidth("hello world", 20f);
        layout.Update("hello world", false, 20f, false, TextAlign.UpperLeft, true, w + 1f, 100f, 1.2f);
        Assert.Equal(1, layout.LineCount);
        layout.Update("hello world", false, 20f, false, TextAlign.UpperLeft, true, w - 1f, 100f, 1.2f);
        Assert.Equal(2, layout.LineCount);
        // The second line starts at the left edge, one line lower.
        var glyphs = layout.Glyphs.ToArray();
        // Eleven characters less the space at the break make 10 glyphs, so index 5 is the "w" that
        // opens the second line. It sits 20 × 1.2 = 24 lower than the first.
        Assert.Equal(10, glyphs.Length); // the space is not placed
        Assert.Equal(0f, glyphs[5].X, 3);
        Assert.Equal(24f, glyphs[5].Y - glyphs[0].Y, 2);

        var longWord = new TextLayout();
        // About four letters fit on a line, so ten letters without a space need three lines.
        longWord.Update("abcdefghij", false, 20f, false, TextAlign.UpperLeft, true, UiFonts.MeasureWidth("abcd", 20f) + 0.5f, 100f, 1f);
        Assert.Equal(3, longWord.LineCount);

        var noWrap = new TextLayout();
        // With wrapping off, a width of 10 is ignored and the text stays on one line; a newline in
        // the text still breaks it.
        noWrap.Update("hello world", false, 20f, false, TextAlign.UpperLeft, false, 10f, 100f, 1f);
        Assert.Equal(1, noWrap.LineCount);
        noWrap.Update("two\nlines", false, 20f, false, TextAlign.UpperLeft, false, 10f, 100f, 1f);
        Assert.Equal(2, noWrap.LineCount);
    }

    [Fact]
    public void A_label_going_back_and_forth_between_rich_texts_lays_each_out_as_a_fresh_label_does()
    {
        var texts = new[] { "Reward  <color=#61D175><b>42%</b></color>", "two <size=30>sizes</size>\nand <b>lines</b>", "plain" };
        // The reference results come from a new TextLayout per text, so nothing can carry over
        // between them.
        var fresh = texts.Select(t =>
        {
            var layout = new TextLayout();
            layout.Update(t, true, 20f, false, TextAlign.UpperLeft, true, 120f, 100f, 1.2f);
            return (Glyphs: layout.Glyphs.ToArray(), Lines: layout.LineCount);
        }).ToArray();
        var label = new TextLayout();
        // The order returns to earlier texts after longer, shorter and plain ones. Runs, sizes or
        // line counts left over from the previous text would make the glyphs differ from the fresh
        // ones.
        foreach (var i in new[] { 0, 1, 0, 2, 1, 0 })
        {
            label.Update(texts[i], true, 20f, false, TextAlign.UpperLeft, true, 120f, 100f, 1.2f);
            Assert.Equal(fresh[i].Glyphs, label.Glyphs.ToArray());
            Assert.Equal(fresh[i].Lines, label.LineCount);
        }
    }

    /// <summary>
    /// hx and vy are the shares of the free space placed before the text: 0 for left or top, 0.5
    /// for the middle, 1 for right or bottom. LowerRight puts the 20-high line at (100 - 20) × 1 =
    /// 80.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.UpperLeft, 0f, 0f)]
    [InlineData(TextAlign.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAlign.LowerRight, 1f, 1f)]
    [InlineData(TextAlign.UpperRight, 1f, 0f)]
    public void Alignment_places_the_block_in_the_rectangle(TextAlign align, float hx, float vy)
    {
        var layout = new TextLayout();
        layout.Update("Wide", false, 20f, false, align, false, 300f, 100f, 1f);
        var w = UiFonts.MeasureWidth("Wide", 20f);
        var first = layout.Glyphs[0];
        Assert.Equal((300f - w) * hx, first.X, 2);
        var lineTop = (100f - 20f) * vy;
        Assert.Equal(lineTop, first.Y, 2);
    }

    [Fact]
    public void Mixed_sizes_share_a_baseline_and_unchanged_input_is_not_laid_out_again()
    {
        var layout = new TextLayout();
        Assert.True(layout.Update("a<size=40>B</size>", true, 20f, false, TextAlign.UpperLeft, false, 300f, 100f, 1f));
        var g = layout.Glyphs.ToArray();
        var asc = UiFonts.Regular.Ascent;
        // A glyph's Y is its top, and the baseline lies ascent × size below it. The size 40 letter
        // therefore starts higher than the size 20 one.
        Assert.Equal(g[0].Y + asc * 20f, g[1].Y + asc * 40f, 2);
        Assert.Equal(40f, g[1].Size);
        // Update returns whether it laid the text out again; the same arguments must return false.
        Assert.False(layout.Update("a<size=40>B</size>", true, 20f, false, TextAlign.UpperLeft, false, 300f, 100f, 1f));
    }

    [Fact]
    public void Tagged_colours_reach_the_placed_glyphs()
    {
        var layout = new TextLayout();
        layout.Update("a<color=#FF0000>b</color>", true, 20f, false, TextAlign.UpperLeft, false, 300f, 100f, 1f);
        var g = layout.Glyphs.ToArray();
        // An untagged glyph carries no colour of its own, which HasColor tells apart from one that
        // was given a colour.
        Assert.False(g[0].HasColor);
        Assert.True(g[1].HasColor);
        Assert.Equal(new Color(1f, 0f, 0f), g[1].Color);
        // Only the rich text flag changes here, and that alone must cause a new layout. The count
        // is 1 + 15 + 1 + 8 = 25 characters.
        layout.Update("a<color=#FF0000>b</color>", false, 20f, false, TextAlign.UpperLeft, false, 300f, 100f, 1f);
        Assert.Equal(25, layout.Count); // rich text off: the tags are text
    }

    /// <summary>
    /// An expected size of 0 means that the exact size depends on the font, so only a range
    /// strictly between the minimum of 10 and the set size of 20 is checked, along with the width.
    /// The last text stays at 10 even where it does not fit.
    /// </summary>
    [Theory]
    [InlineData("Short", 20f)]  // fits: its size is kept
    [InlineData("Desert, night and urban finishes", 0f)]  // shrunk to fit
    [InlineData("A tagline far too long to fit this little box even at the smallest size that is allowed", 10f)]  // never below the minimum
    public void Best_fit_shrinks_text_that_would_spill_out_of_its_rectangle(string text, float expectedSize)
    {
        UiFixture.Start();
        var c = UiFixture.Canvas();
        var label = UiFixture.Box(c.Transform, "Tagline", 0f, 0f, 200f, 40f).AddComponent<Label>();
        label.Text = text;
        label.FontSize = 20f;
        label.BestFit = true;
        label.MinFontSize = 10f;
        UiFixture.Frames();
        var size = label.Layout.Glyphs[0].Size;
        if (expectedSize > 0f) Assert.Equal(expectedSize, size);
        else
        {
            Assert.InRange(size, 10.5f, 19.5f);
            Assert.True(label.Layout.Width <= 200f, $"{label.Layout.Width} wide");
        }
    }

    /// <summary>
    /// The cases sit around the places where grouping goes wrong: 999 to 1,000, a negative number
    /// with and without a separator, and long.MinValue, whose positive counterpart does not fit in
    /// a long.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(7L, "7")]
    [InlineData(999L, "999")]
    [InlineData(1000L, "1,000")]
    [InlineData(123456789L, "123,456,789")]
    [InlineData(-1000L, "-1,000")]
    [InlineData(-7L, "-7")]
    [InlineData(long.MaxValue, "9,223,372,036,854,775,807")]
    [InlineData(long.MinValue, "-9,223,372,036,854,775,808")]
    public void An_amount_is_shown_with_thousands_separators_and_lays_out_as_its_text_does(long amount, string expected)
    {
        UiFixture.Start();
        var c = UiFixture.Canvas();
        var shown = UiFixture.Box(c.Transform, "Balance", 0f, 0f, 300f, 40f).AddComponent<Label>();
        var written = UiFixture.Box(c.Transform, "Written", 0f, 50f, 300f, 40f).AddComponent<Label>();
        shown.Text = "before";
        shown.SetAmount(amount);
        written.Text = expected;
        UiFixture.Frames();
        Assert.Equal(expected, shown.Text);
        // The labels are 50 apart vertically, yet their glyphs are equal, because glyph positions
        // are relative to the label's own rectangle.
        Assert.Equal(written.Layout.Glyphs.ToArray(), shown.Layout.Glyphs.ToArray());
        // Text set again wins over the amount.
        shown.Text = "after";
        Assert.Equal("after", shown.Text);
        // No frame has run since the text was set, so reading Layout must bring it up to date by
        // itself.
        Assert.Equal(5, shown.Layout.Count);
    }

    [Fact]
    public void A_balance_that_changes_every_frame_makes_no_garbage()
    {
        UiFixture.Start();
        var c = UiFixture.Canvas();
        var label = UiFixture.Box(c.Transform, "Balance", 0f, 0f, 300f, 40f).AddComponent<Label>();
        // One round before measuring gets first-use allocations out of the way. It shows a single
        // digit, so growing a buffer to the nine characters of "1,000,000" would still be counted.
        label.SetAmount(1);
        UiFixture.Frames();
        _ = label.Layout;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var amount = 1_000_000L; amount < 1_000_200L; amount++)
        {
            label.SetAmount(amount);
            // Reading Layout forces the work for each amount; without it the loop might only store
            // numbers.
            _ = label.Layout;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Text is read after the measurement, so the cost of making the string is not part of it.
        Assert.Equal("1,000,199", label.Text);
    }
}
