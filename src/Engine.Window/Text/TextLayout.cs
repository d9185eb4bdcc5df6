/*
 * Turns a string into positioned glyphs: Layout decodes it to codepoints, picks a face and an
 * advance for each, lets BreakLines divide the indices into half-open line ranges, then walks
 * those ranges to place the glyphs. The arrays of faces, advances and missing flags run parallel
 * to the codepoints, so one index addresses them all. Positions are in pixels, with the baseline
 * growing downward from the box's top.
 */
namespace Engine.Window.Text;

/// <summary>
/// Lays a text out in lines: explicit line feeds, greedy wrapping at spaces and between CJK
/// characters (a word wider than the box breaks between letters), then alignment in the box.
/// Advances come from each glyph's own face, chosen per character by the fallback chain.
/// </summary>
public sealed class TextLayout
{
    private readonly GlyphFallback fonts;

    public TextLayout(GlyphFallback fonts)
    {
        this.fonts = fonts;
    }

    public TextLayoutResult Layout(string text, TextBox box)
    {
        int[] codepoints = Codepoints(text);
        float em = box.EmPixels;
        OpenTypeFace? primary = fonts.PrimaryFace;
        int missing = 0;
        var faces = new OpenTypeFace?[codepoints.Length];
        var missingAt = new bool[codepoints.Length];
        var advances = new float[codepoints.Length];
        // Fractions of the em that stand only when no face loads. Otherwise the primary face sets
        // them and taller faces in the text raise them, so all lines share one height and mixed
        // fonts do not collide.
        float ascent = 0.8f;
        float extent = 1.2f;
        if (primary != null)
        {
            ascent = primary.Ascender / (float)primary.UnitsPerEm;
            extent = (primary.Ascender - primary.Descender) / (float)primary.UnitsPerEm;
        }
        for (int i = 0; i < codepoints.Length; i++)
        {
            int c = codepoints[i];
            // A line feed keeps a zero advance and no face, but stays in the array because
            // BreakLines needs to see it.
            if (c == '\n')
            {
                continue;
            }
            OpenTypeFace? face = fonts.FaceFor(c);
            // A space that no face covers is not counted as missing; it takes the primary face's
            // advance and draws no box.
            if (face == null && !IsSpace(c))
            {
                missing++;
                missingAt[i] = true;
            }
            face ??= primary;
            faces[i] = face;
            if (face != null)
            {
                // A missing character takes the width of the box drawn in its place.
                advances[i] = missingAt[i] ? em * 0.6f : face.Advance(c) * em / face.UnitsPerEm;
                ascent = Math.Max(ascent, face.Ascender / (float)face.UnitsPerEm);
                extent = Math.Max(extent, (face.Ascender - face.Descender) / (float)face.UnitsPerEm);
            }
        }

        List<(int Start, int End, float Width)> lines = BreakLines(codepoints, advances, box);
        float lineHeight = extent * em * (box.LineSpacing > 0 ? box.LineSpacing : 1f);
        float totalHeight = lines.Count * lineHeight;
        // Text taller than the box gives a negative top for Middle and Bottom, so it overflows
        // upward.
        float top = box.Vertical switch
        {
            VerticalAlign.Top => 0,
            VerticalAlign.Middle => (box.Height - totalHeight) / 2,
            _ => box.Height - totalHeight,
        };
        var glyphs = new List<PlacedGlyph>(codepoints.Length);
        float widest = 0;
        for (int l = 0; l < lines.Count; l++)
        {
            (int start, int end, float width) = lines[l];
            widest = Math.Max(widest, width);
            float x = box.Horizontal switch
            {
                HorizontalAlign.Left => 0,
                HorizontalAlign.Center => (box.Width - width) / 2,
                _ => box.Width - width,
            };
            float baseline = top + l * lineHeight + ascent * em;
            for (int i = start; i < end; i++)
            {
                if (codepoints[i] != '\n')
                {
                    glyphs.Add(new PlacedGlyph(codepoints[i], faces[i], x, baseline, advances[i], missingAt[i]));
                    x += advances[i];
                }
            }
        }
        return new TextLayoutResult(glyphs, lines.Count, widest, totalHeight, missing);
    }

    private static List<(int Start, int End, float Width)> BreakLines(int[] codepoints, float[] advances, TextBox box)
    {
        var lines = new List<(int, int, float)>();
        int lineStart = 0;
        float width = 0;
        // Both markers hold the index where the next line would start, that is, one past the
        // space; -1 means no such place on this line yet.
        int lastBreak = -1;
        int lastNoBreakSpace = -1;
        for (int i = 0; i < codepoints.Length; i++)
        {
            int c = codepoints[i];
            if (c == '\n')
            {
                lines.Add((lineStart, i, TrimmedWidth(codepoints, advances, lineStart, i)));
                lineStart = i + 1;
                width = 0;
                lastBreak = -1;
                lastNoBreakSpace = -1;
                continue;
            }
            // Spaces never start a wrap, so they may hang over the edge. The 0.01 absorbs float
            // rounding, and i > lineStart gives every wrapped line at least one character, even in
            // a box narrower than a letter.
            if (box.Wrap && !IsSpace(c) && width + advances[i] > box.Width + 0.01f && i > lineStart)
            {
                // A run joined by no-break spaces that cannot fit the line breaks at one of those spaces
                // rather than between two letters of a word.
                int breakAt = lastBreak > lineStart ? lastBreak : lastNoBreakSpace > lineStart ? lastNoBreakSpace : i;
                // With advances of 10 and a width of 50, "aaa bbb" overflows at index 5; the break
                // is at 4, the first line measures 30, and the "b" already passed is carried over
                // as width 10.
                lines.Add((lineStart, breakAt, TrimmedWidth(codepoints, advances, lineStart, breakAt)));
                lineStart = breakAt;
                // A no-break space left right after the break is dropped, so the new line does not
                // start indented.
                while (lineStart < i && (IsSpace(codepoints[lineStart]) || IsNoBreakSpace(codepoints[lineStart])))
                {
                    lineStart++;
                }
                width = 0;
                for (int k = lineStart; k < i; k++)
                {
                    width += advances[k];
                }
                lastBreak = -1;
                lastNoBreakSpace = -1;
            }
            width += advances[i];
            // A break may follow a space, and may fall before or after a CJK character.
            if (IsSpace(c) || IsCjk(c))
            {
                lastBreak = i + 1;
            }
            // Looking ahead allows a break between a Latin letter and a following CJK character:
            // in "ab中" it falls at index 2.
            if (i + 1 < codepoints.Length && IsCjk(codepoints[i + 1]))
            {
                lastBreak = i + 1;
            }
            if (IsNoBreakSpace(c))
            {
                lastNoBreakSpace = i + 1;
            }
        }
        // The last line is added even when empty, so "" gives one line and "a\n" gives two.
        lines.Add((lineStart, codepoints.Length, TrimmedWidth(codepoints, advances, lineStart, codepoints.Length)));
        return lines;
    }

    /// <summary>
    /// Leaves trailing spaces out of the sum, so they do not shift centred or right-aligned text,
    /// though Layout still places them as glyphs.
    /// </summary>
    private static float TrimmedWidth(int[] codepoints, float[] advances, int start, int end)
    {
        while (end > start && (IsSpace(codepoints[end - 1]) || IsNoBreakSpace(codepoints[end - 1])))
        {
            end--;
        }
        float width = 0;
        for (int i = start; i < end; i++)
        {
            width += advances[i];
        }
        return width;
    }

    /// <summary>
    /// Joins surrogate pairs into one codepoint and drops carriage returns, so "\r\n" counts as a
    /// single line feed. A lone surrogate passes through as its own value.
    /// </summary>
    private static int[] Codepoints(string text)
    {
        var list = new List<int>(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                list.Add(char.ConvertToUtf32(text[i], text[i + 1]));
                i++;
            }
            else if (text[i] != '\r')
            {
                list.Add(text[i]);
            }
        }
        return list.ToArray();
    }

    private static bool IsSpace(int c) => c == ' ' || c == '\t' || c == 0x3000;

    private static bool IsNoBreakSpace(int c) => c == 0xA0 || c == 0x202F;

    /// <summary>
    /// Hangul syllables (from U+AC00) lie outside these ranges, so Korean text wraps at spaces like
    /// Latin.
    /// </summary>
    private static bool IsCjk(int c) => (c >= 0x2E80 && c <= 0x9FFF) || (c >= 0xF900 && c <= 0xFAFF) || (c >= 0xFF00 && c <= 0xFFEF) || c >= 0x20000;
}
