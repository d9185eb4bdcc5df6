/*
 * Checks that the installed system fonts can draw the loading screen's texts, and that font files
 * are read or refused as they should be. A test either passes a language's chain from
 * SystemFontCatalog to a GlyphFallback and asks for the face of a code point, or loads an
 * OpenTypeFace by path and index. The outcome depends on the machine's fonts.
 */
using Engine.Window.Text;

namespace Engine.Window.Tests;

public sealed class FontTests
{
    [Theory]
    [MemberData(nameof(LanguageTexts.Locales), MemberType = typeof(LanguageTexts))]
    public void Every_character_of_a_language_has_a_real_glyph_in_the_face_chosen_for_it(string locale)
    {
        var row = LanguageTexts.Row(locale);
        // A warning from the fallback becomes a test failure through this callback instead of
        // passing unnoticed.
        var fonts = new GlyphFallback(SystemFontCatalog.SansSerifChain(row.Language), message => Assert.Fail(message));

        // The filter drops the space and the line feed inside Error, which need no glyph. The
        // no-break space U+00A0 is above U+0020, so it stays in and is checked as well.
        foreach (int c in Codepoints(row.Title + row.Tip + row.Error).Where(c => c > ' '))
        {
            OpenTypeFace? face = fonts.FaceFor(c);
            Assert.True(face != null, $"{locale}: no face for U+{c:X4} '{char.ConvertFromUtf32(c)}'");
            // Index 0 is the .notdef glyph that a font shows for characters it lacks, so a face
            // returning it has no real glyph for c.
            Assert.NotEqual(0, face!.GlyphIndex(c));
        }
    }

    [Fact]
    public void Arabic_presentation_forms_and_the_lam_alef_ligature_have_real_glyphs()
    {
        var fonts = new GlyphFallback(SystemFontCatalog.SansSerifChain("ar"), message => Assert.Fail(message));

        foreach (int c in Codepoints(LanguageTexts.ArabicPresentationForms).Where(c => c > ' '))
        {
            // When FaceFor returns null the whole expression is null, which Assert.True also
            // counts as a failure.
            Assert.True(fonts.FaceFor(c)?.HasGlyph(c), $"no face for U+{c:X4}");
        }
    }

    [Fact]
    public void Traditional_chinese_prefers_the_traditional_face_of_the_collection()
    {
        GlyphFallback simplified = new(SystemFontCatalog.SansSerifChain("zh-cn"));
        GlyphFallback traditional = new(SystemFontCatalog.SansSerifChain("zh-tw"));

        OpenTypeFace sc = simplified.FaceFor('加')!;
        OpenTypeFace tc = traditional.FaceFor('加')!;

        // The same file with different indices means that both chains reached one collection but
        // picked different faces in it.
        Assert.Equal(sc.SourcePath, tc.SourcePath);
        Assert.NotEqual(sc.Index, tc.Index);
    }

    [Fact]
    public void A_face_taken_out_of_a_collection_is_a_standalone_font_file()
    {
        // First throws if the chain has no .ttc file, so the test needs a font collection
        // installed.
        FontCandidate collection = SystemFontCatalog.SansSerifChain("zh-cn").First(c => c.Path.EndsWith(".ttc", StringComparison.Ordinal));

        OpenTypeFace face = OpenTypeFace.Load(collection.Path, collection.Index);

        // A collection starts with the tag "ttcf"; the extracted data must start with a single
        // font's header instead.
        Assert.NotEqual("ttcf"u8.ToArray(), face.Data[..4]);
        Assert.True(face.HasGlyph('载'));
        Assert.True(face.UnitsPerEm > 0 && face.Ascender > 0 && face.Descender < 0);
        // The tables were moved behind a fresh directory: reading the copy again finds the same glyphs.
        string copy = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N") + face.FileType);
        File.WriteAllBytes(copy, face.Data);
        try
        {
            Assert.Equal(face.GlyphIndex('载'), OpenTypeFace.Load(copy).GlyphIndex('载'));
        }
        finally
        {
            File.Delete(copy);
        }
    }

    [Fact]
    public void Truncated_fonts_and_missing_faces_are_clear_errors()
    {
        FontCandidate collection = SystemFontCatalog.SansSerifChain("zh-cn").First(c => c.Path.EndsWith(".ttc", StringComparison.Ordinal));
        string folder = Directory.CreateTempSubdirectory().FullName;
        try
        {
            string truncated = Path.Combine(folder, "cut.ttc");
            // The first 4096 bytes keep the collection's opening tag but lose the bulk of its
            // data, unlike the empty file below, which has no header at all.
            File.WriteAllBytes(truncated, File.ReadAllBytes(collection.Path)[..4096]);
            string empty = Path.Combine(folder, "empty.ttf");
            File.WriteAllBytes(empty, []);

            Assert.Throws<InvalidDataException>(() => OpenTypeFace.Load(truncated, collection.Index));
            Assert.Throws<InvalidDataException>(() => OpenTypeFace.Load(collection.Path, 99));
            Assert.Throws<InvalidDataException>(() => OpenTypeFace.Load(empty));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_script_no_font_covers_is_warned_about_once_by_name()
    {
        // A chain of Latin faces only: Han characters have nowhere to go.
        var latinOnly = SystemFontCatalog.SansSerifChain("en").Where(c => !c.Covers('中')).Take(3).ToList();
        var warnings = new List<string>();
        var fonts = new GlyphFallback(latinOnly, warnings.Add);

        // Two different Han characters miss, yet a single warning is accepted below, so the second
        // miss has to stay silent. Finding 'A' shows that the chain itself works.
        Assert.Null(fonts.FaceFor('中'));
        Assert.Null(fonts.FaceFor('文'));
        Assert.NotNull(fonts.FaceFor('A'));

        string warning = Assert.Single(warnings);
        Assert.Contains("Han", warning);
    }

    [Fact]
    public void Without_fontconfig_results_the_chain_is_empty_and_says_so()
    {
        var warnings = new List<string>();
        var fonts = new GlyphFallback([], warnings.Add);

        Assert.Null(fonts.FaceFor('A'));
        Assert.Contains("No font", Assert.Single(warnings));
    }

    /// <summary>
    /// Yields code points rather than UTF-16 units: the index moves by 2 after a surrogate pair, so
    /// a letter followed by an emoji gives two values from three chars. An unpaired surrogate makes
    /// ConvertToUtf32 throw.
    /// </summary>
    internal static IEnumerable<int> Codepoints(string text)
    {
        for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
        {
            yield return char.ConvertToUtf32(text, i);
        }
    }
}
