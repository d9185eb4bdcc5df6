using System.Runtime.CompilerServices;
using Engine.UI;
using Raylib_cs;

namespace Engine.Window.Text;

/// <summary>
/// Draws text labels: one fallback chain per font request (family and weight) in fontconfig's order
/// for the display language, layouts cached per label until its text or box changes, glyph atlases
/// extended on demand. Every label of a frame is laid out (<see cref="Prepare"/>) before any is drawn,
/// so that atlases grow before the frame's first glyph is batched.
/// </summary>
public sealed class TextRenderer : IDisposable
{
    private readonly string? language;
    private readonly Dictionary<(string? Family, bool Bold), GlyphFallback> chains = new();
    private readonly ConditionalWeakTable<Engine.UI.Text, CachedLayout> layouts = new();
    private readonly FontAtlasCache atlases = new();

    private readonly Task<GlyphFallback> defaultChain;

    /// <param name="language">The display language for fontconfig ("zh-tw", "ru"); null for the default.</param>
    public TextRenderer(string? language)
    {
        this.language = language;
        // fontconfig answers, and the faces the language needs are read, while the window opens; the
        // first text waits for this only if it comes early. The chain is used by one thread at a time.
        defaultChain = Task.Run(() =>
        {
            var chain = new GlyphFallback(SystemFontCatalog.SansSerifChain(language));
            foreach (char probe in ProbeCharacters(language))
            {
                chain.FaceFor(probe);
            }
            return chain;
        });
    }

    /// <summary>A letter of the language's script (and a Latin one), whose faces are worth reading early.</summary>
    internal static string ProbeCharacters(string? language)
    {
        string code = (language ?? "").Split('-')[0];
        return "A" + code switch
        {
            "zh" => "中",
            "ja" => "あ中",
            "ko" => "한",
            "ru" or "uk" or "be" or "bg" or "sr" or "kk" => "Д",
            "ar" or "fa" or "ur" => "ب",
            "el" => "Ω",
            "he" => "א",
            "th" => "ก",
            _ => "",
        };
    }

    public FontAtlasCache Atlases => atlases;

    /// <summary>The fallback chain for a font request, asked of fontconfig once.</summary>
    public GlyphFallback Chain(string? family, bool bold)
    {
        if (!chains.TryGetValue((family, bold), out GlyphFallback? chain))
        {
            chain = family == null && !bold
                ? defaultChain.GetAwaiter().GetResult()
                : new GlyphFallback(SystemFontCatalog.SansSerifChain(language, family, bold));
            chains[(family, bold)] = chain;
        }
        return chain;
    }

    /// <summary>Lays a label out for its box (reusing the last layout when nothing changed) and queues its glyphs for the atlases.</summary>
    public TextLayoutResult Prepare(Engine.UI.Text label, TextBox box)
    {
        CachedLayout cached = layouts.GetOrCreateValue(label);
        if (cached.Result == null || cached.Content != label.Content || cached.Box != box
            || cached.Family != label.FontName || cached.Bold != label.Bold)
        {
            var layout = new TextLayout(Chain(label.FontName, label.Bold));
            cached.Result = layout.Layout(label.Content, box);
            cached.Content = label.Content;
            cached.Box = box;
            cached.Family = label.FontName;
            cached.Bold = label.Bold;
            foreach (PlacedGlyph glyph in cached.Result.Glyphs)
            {
                if (glyph.Face != null && !glyph.Missing)
                {
                    atlases.Require(glyph.Face, glyph.Codepoint);
                }
            }
        }
        return cached.Result;
    }

    /// <summary>Draws a prepared layout with the box's top-left at the origin of the current transform.</summary>
    public void Draw(TextLayoutResult layout, int emPixels, System.Numerics.Vector2 topLeft, Color tint)
    {
        foreach (PlacedGlyph glyph in layout.Glyphs)
        {
            if (glyph.Missing)
            {
                // The usual stand-in for a character no font has: an empty box the size of a letter.
                var box = new Rectangle(topLeft.X + glyph.X + emPixels * 0.08f, topLeft.Y + glyph.Baseline - emPixels * 0.7f, emPixels * 0.44f, emPixels * 0.7f);
                Raylib.DrawRectangleLinesEx(box, Math.Max(1f, emPixels / 16f), tint);
                continue;
            }
            if (glyph.Face == null || glyph.Codepoint == ' ')
            {
                continue;
            }
            Font font = atlases.Get(glyph.Face, emPixels);
            float top = glyph.Baseline - FontAtlasCache.BaselineOffset(glyph.Face, emPixels);
            Raylib.DrawTextCodepoint(font, glyph.Codepoint, topLeft + new System.Numerics.Vector2(glyph.X, top), font.BaseSize, tint);
        }
    }

    /// <summary>Frees atlases replaced during the frame.</summary>
    public void EndFrame() => atlases.ReleaseRetired();

    public void Dispose() => atlases.Dispose();

    private sealed class CachedLayout
    {
        public TextLayoutResult? Result { get; set; }

        public string Content { get; set; } = "";

        public TextBox Box { get; set; }

        public string? Family { get; set; }

        public bool Bold { get; set; }
    }
}
