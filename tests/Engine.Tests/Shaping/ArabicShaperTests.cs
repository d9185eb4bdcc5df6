using Engine.Shaping;

namespace Engine.Tests.Shaping;

public sealed class ArabicShaperTests
{
    [Theory]
    // Seen (initial), lam-alef (final ligature: the lam joins the seen), meem (isolated: alef does not join on).
    [InlineData("سلام", "\uFEE1\uFEFC\uFEB3")]
    // Meem initial, reh final, hah initial, beh medial, alef final; drawn from the right.
    [InlineData("مرحبا", "\uFE8E\uFE92\uFEA3\uFEAE\uFEE3")]
    // Lam-alef alone, and with hamza above and madda.
    [InlineData("لا", "\uFEFB")]
    [InlineData("لأ", "\uFEF7")]
    [InlineData("سلآم", "\uFEE1\uFEF6\uFEB3")]
    // Persian: gaf initial, lam final; peh and farsi yeh.
    [InlineData("گل", "\uFEDE\uFB94")]
    [InlineData("پی", "\uFBFD\uFB58")]
    // Hamza never joins; a zero-width non-joiner breaks the join and is not drawn.
    [InlineData("بءب", "\uFE8F\uFE80\uFE8F")]
    [InlineData("ب\u200Cب", "\uFE8F\uFE8F")]
    public void Letters_take_their_joined_forms_in_visual_order(string text, string shaped)
    {
        Assert.Equal(Codes(shaped), Codes(ArabicShaper.Shape(text)));
    }

    [Fact]
    public void Diacritics_are_dropped_unless_asked_for_and_then_stay_after_their_letter()
    {
        const string kataba = "كَتَبَ";

        Assert.Equal(Codes("\uFE90\uFE98\uFEDB"), Codes(ArabicShaper.Shape(kataba)));
        Assert.Equal(Codes("\uFE90\u064E\uFE98\u064E\uFEDB\u064E"), Codes(ArabicShaper.Shape(kataba, showTashkeel: true)));
    }

    [Fact]
    public void Digits_become_Arabic_Indic_on_request_and_numbers_read_left_to_right()
    {
        Assert.Equal(Codes("١٢٣ \uFEE2\uFED7\uFEAD"), Codes(ArabicShaper.Shape("رقم 123", hinduDigits: true)));
        Assert.Equal(Codes("123 \uFEE2\uFED7\uFEAD"), Codes(ArabicShaper.Shape("رقم 123")));
        Assert.Equal(Codes("١٬٢٥٠ \uFEE2\uFED7\uFEAD"), Codes(ArabicShaper.Shape("رقم ١٬٢٥٠")));
    }

    [Fact]
    public void Latin_words_keep_their_order_and_brackets_are_mirrored_in_right_to_left_runs()
    {
        Assert.Equal(Codes("Unity \uFE8E\uFE92\uFEA3\uFEAE\uFEE3"), Codes(ArabicShaper.Shape("مرحبا Unity")));
        Assert.Equal(Codes("(\uFEE1\uFEFC\uFEB3)"), Codes(ArabicShaper.Shape("(سلام)")));
        Assert.Equal(Codes("\uFEE1\uFEFC\uFEB3\n\uFE8E\uFE92\uFEA3\uFEAE\uFEE3"), Codes(ArabicShaper.Shape("سلام\nمرحبا")));
    }

    [Theory]
    [InlineData("Hello (world) 123, 50%")]
    [InlineData("")]
    [InlineData("加载中 Загрузка 🎵")]
    public void Text_without_right_to_left_letters_is_left_as_it_is(string text)
    {
        Assert.Equal(text, ArabicShaper.Shape(text));
    }

    [Fact]
    public void A_left_to_right_line_keeps_an_Arabic_word_inside_it_reversed_in_place()
    {
        Assert.Equal(Codes("Say \uFEE1\uFEFC\uFEB3 now"), Codes(ArabicShaper.Shape("Say سلام now")));
    }

    // Code points in hexadecimal, so a failure shows which character differs.
    private static string Codes(string text) => string.Join(" ", text.Select(c => ((int)c).ToString("X4")));
}
