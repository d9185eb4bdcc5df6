/*
 * Checks how TextLayout breaks text into lines, measures it and places its glyphs in a TextBox.
 * Each test lays out a short text with the shared Layout and inspects the returned line count,
 * size and glyph positions, without drawing. Real system fonts are used, so expectations come from
 * the box, the input or the result's own measures rather than from one font's letter widths.
 */
using Engine.Window.Text;

namespace Engine.Window.Tests;

public sealed class LayoutTests
{
    private static readonly TextLayout Layout = new(new GlyphFallback(SystemFontCatalog.SansSerifChain("zh-cn")));

    [Theory]
    [InlineData("Please check your network status and try again", 200f)]
    [InlineData("请检查您的网络状态然后重试请检查您的网络状态然后重试", 150f)]
    [InlineData("Пожалуйста, проверьте статус своей сети и попробуйте еще раз", 260f)]
    public void Wrapped_lines_stay_inside_the_box_and_keep_every_character(string text, float width)
    {
        TextLayoutResult result = Layout.Layout(text, new TextBox(width, 400, 24, Wrap: true, HorizontalAlign.Left, VerticalAlign.Top));

        Assert.True(result.LineCount > 1);
        Assert.True(result.Width <= width + 0.5f, $"widest line {result.Width} in a box of {width}");
        // Spaces are left out on both sides, since a line break may use one up. The samples have
        // no surrogate pairs, so one char corresponds to one code point.
        Assert.Equal(text.Count(c => c != ' '), result.Glyphs.Count(g => g.Codepoint != ' '));
    }

    [Fact]
    public void Words_joined_by_no_break_spaces_wrap_at_those_spaces_rather_than_inside_a_word()
    {
        const string text = "Sila\u00A0semak\u00A0status\u00A0rangkaian\u00A0anda\u00A0dan\u00A0cuba\u00A0sekali\u00A0lagi";
        string[] words = text.Split('\u00A0');

        TextLayoutResult result = Layout.Layout(text, new TextBox(160, 400, 24, Wrap: true, HorizontalAlign.Left, VerticalAlign.Top));

        Assert.True(result.LineCount > 1);
        // Glyphs on one line share a baseline, so grouping by it rebuilds the lines, and GroupBy
        // keeps their order. Trim removes a no-break space left at the edge where a line was
        // broken.
        string[] lines = result.Glyphs.GroupBy(g => g.Baseline)
            .Select(line => new string(line.Select(g => (char)g.Codepoint).ToArray()).Trim('\u00A0'))
            .ToArray();
        // A break inside a word would leave a fragment such as "rangk", which is not in the list
        // of whole words.
        Assert.All(lines, line => Assert.All(line.Split('\u00A0'), piece => Assert.Contains(piece, words)));
    }

    [Fact]
    public void Line_feeds_break_lines_and_without_wrapping_a_long_line_overflows()
    {
        // The box is far wider than the text, so only the line feed can cause the second line.
        TextLayoutResult two = Layout.Layout("first line\nsecond line", new TextBox(1000, 400, 20, Wrap: false, HorizontalAlign.Left, VerticalAlign.Top));
        TextLayoutResult one = Layout.Layout("a line much wider than its little box", new TextBox(50, 40, 20, Wrap: false, HorizontalAlign.Left, VerticalAlign.Top));

        Assert.Equal(2, two.LineCount);
        Assert.Equal(1, one.LineCount);
        Assert.True(one.Width > 50);
    }

    [Fact]
    public void A_character_no_font_has_is_counted_and_keeps_the_room_of_its_box()
    {
        // U+E000 lies in Unicode's private use area; the test relies on no font in the chain
        // having a glyph for it.
        TextLayoutResult result = Layout.Layout("A\uE000B", new TextBox(400, 100, 20, Wrap: false, HorizontalAlign.Left, VerticalAlign.Top));

        Assert.Equal(1, result.MissingGlyphs);
        PlacedGlyph box = Assert.Single(result.Glyphs, g => g.Missing);
        Assert.Equal(0xE000, box.Codepoint);
        // At font size 20 the box is expected to be 12 wide, which is 0.6 of the size.
        Assert.Equal(12f, box.Advance, 0.01f);
        // The glyphs are A, the box and B, so index 2 is B, and it must start exactly where the
        // box ends.
        Assert.Equal(box.X + box.Advance, result.Glyphs[2].X, 0.01f);
    }

    [Theory]
    [InlineData(HorizontalAlign.Left, VerticalAlign.Top)]
    [InlineData(HorizontalAlign.Center, VerticalAlign.Middle)]
    [InlineData(HorizontalAlign.Right, VerticalAlign.Bottom)]
    public void Alignment_places_the_block_in_its_box(HorizontalAlign horizontal, VerticalAlign vertical)
    {
        var box = new TextBox(400, 200, 30, Wrap: false, horizontal, vertical);
        TextLayoutResult result = Layout.Layout("Loading", box);

        float left = result.Glyphs[0].X;
        // The free width goes to the right, to both sides or to the left. For a text 100 wide in
        // the 400 box, the left edge is 0, 150 or 300.
        float expectedLeft = horizontal switch
        {
            HorizontalAlign.Left => 0,
            HorizontalAlign.Center => (400 - result.Width) / 2,
            _ => 400 - result.Width,
        };
        // Estimates the top of the line as 0.8 of the font size, 24 units, above the baseline. The
        // real ascent depends on the font, which is why the checks below accept ranges.
        float top = result.Glyphs[0].Baseline - 30 * 0.8f;
        Assert.Equal(expectedLeft, left, 0.01f);
        switch (vertical)
        {
            case VerticalAlign.Top:
                Assert.InRange(top, -20, 15);
                break;
            case VerticalAlign.Middle:
                // With a height of 40 the ideal top is 100 - 20 = 80, and 60 to 95 is accepted.
                Assert.InRange(top, 100 - result.Height / 2 - 20, 100 - result.Height / 2 + 15);
                break;
            default:
                // The baseline must fall within the block's height at the bottom of the 200 high
                // box: 160 to 200 for a height of 40.
                Assert.InRange(result.Glyphs[0].Baseline, 200 - result.Height, 200);
                break;
        }
    }
}
