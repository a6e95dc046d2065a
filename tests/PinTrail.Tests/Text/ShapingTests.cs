using PinTrail.Platform.Text;

namespace PinTrail.Tests.Text;

public class ShapingTests
{
    // The line as seen, left to right, after the bidi rules (no shaping: Hebrew letters keep their forms).
    private static string Visual(string line, bool rightToLeftLanguage)
    {
        var levels = Bidi.Levels(line, Bidi.ParagraphLevel(line, rightToLeftLanguage));
        return string.Concat(Bidi.VisualOrder(levels).Select(i => levels[i] % 2 == 1 ? (char)Bidi.Mirror(line[i]) : line[i]));
    }

    [Theory]
    [InlineData("שלום", true, "םולש")]
    [InlineData("ניקוד 250", true, "250 דוקינ")]                    // a number keeps its digits' order
    [InlineData("סטרייקים 42%", true, "42% םיקיירטס")]               // the percent sign goes with its number
    [InlineData("F3.2: 7", true, "F3.2: 7")]                        // no right-to-left letter: as written
    [InlineData("Score (שלום) now", false, "Score (םולש) now")]     // a Hebrew word inside an English line
    [InlineData("Score (שלום) 12", false, "Score (12 (םולש")]       // a number after it reads with it, right to left
    [InlineData("משחק (3)", true, "(3) קחשמ")]                      // brackets face the right way round
    [InlineData("מס׳ 1,234.5 מ׳/ש׳", true, "׳ש/׳מ 1,234.5 ׳סמ")]     // a grouped decimal number stays one number
    [InlineData("abc", true, "abc")]
    [InlineData("", true, "")]
    public void Lines_read_right_to_left_with_numbers_left_to_right(string line, bool rightToLeftLanguage, string seen) =>
        Assert.Equal(seen, Visual(line, rightToLeftLanguage));

    [Fact]
    public void Arabic_digits_after_an_arabic_word_stay_in_order()
    {
        // "النتيجة 250": the number, an Arabic number by W2, is seen on the left, its digits 2, 5, 0 in order
        const string line = "النتيجة 250";
        var levels = Bidi.Levels(line, Bidi.ParagraphLevel(line, false));
        var order = Bidi.VisualOrder(levels);
        Assert.Equal("250", string.Concat(order.Take(3).Select(i => line[i])));
        // then the space and the word, its first letter seen last
        Assert.Equal([7, 6, 5, 4, 3, 2, 1, 0], order[3..]);
    }

    private static TextShaper Shaper(string face)
    {
        var shaper = TextShaper.Create(File.ReadAllBytes(Path.Combine(CatalogueTests.Assets, face)), out var error);
        Assert.True(shaper is not null, error);
        return shaper;
    }

    [Theory]
    [InlineData(ScriptFaces.Arabic, "بولينج", true)]
    [InlineData(ScriptFaces.Devanagari, "स्ट्राइक", false)]
    [InlineData(ScriptFaces.Thai, "สไตรค์", false)]
    [InlineData(ScriptFaces.Hebrew, "סטרייק", true)]
    public void A_word_is_shaped_into_glyphs_its_atlas_can_hold(string face, string word, bool rightToLeft)
    {
        using var shaper = Shaper(face);
        var glyphs = shaper.Shape(word, 0, word.Length, rightToLeft);
        Assert.NotEmpty(glyphs);
        Assert.DoesNotContain(glyphs, g => g.Glyph == 0);
        // every glyph is also a character of the shipped face, which is how raylib's atlas takes it
        var coverage = FontCoverage.Read(Path.Combine(CatalogueTests.Assets, face));
        Assert.All(glyphs, g => Assert.True(coverage.Has(ScriptFaces.GlyphBase + g.Glyph), $"glyph {g.Glyph} unmapped"));
        // a right-to-left run comes out last letter first
        if (rightToLeft) Assert.True(glyphs[0].Cluster > glyphs[^1].Cluster);
    }

    [Fact]
    public void Arabic_letters_join_and_devanagari_and_thai_marks_find_their_places()
    {
        using var arabic = Shaper(ScriptFaces.Arabic);
        // ب alone, and ب at the start of a word joined to the next letter: two different glyphs
        int alone = arabic.Shape("ب", 0, 1, true)[0].Glyph;
        var joined = arabic.Shape("بب", 0, 2, true);
        Assert.NotEqual(alone, joined.Single(g => g.Cluster == 0).Glyph);
        Assert.NotEqual(joined[0].Glyph, joined[1].Glyph);

        using var devanagari = Shaper(ScriptFaces.Devanagari);
        // कि: the vowel sign i is written before the consonant it follows in the text
        var ki = devanagari.Shape("कि", 0, 2, false);
        int ka = devanagari.Shape("क", 0, 1, false)[0].Glyph;
        Assert.Equal(2, ki.Length);
        Assert.Equal(ka, ki[1].Glyph);

        using var thai = Shaper(ScriptFaces.Thai);
        // กี: the vowel above takes no room of its own
        var kii = thai.Shape("กี", 0, 2, false);
        Assert.Equal(2, kii.Length);
        Assert.Equal(0, kii[1].Advance);
    }

    [Fact]
    public void Something_that_is_not_a_font_gets_no_shaper()
    {
        Assert.Null(TextShaper.Create("not a font at all, just some bytes"u8.ToArray(), out var error));
        Assert.NotNull(error);
    }
}
