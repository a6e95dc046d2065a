using System.Globalization;

namespace PinTrail.Platform.Text;

/// <summary>The bidirectional classes a line of the game's texts needs (no explicit embeddings or isolates).</summary>
public enum BidiClass : byte { L, R, AL, EN, AN, ES, ET, CS, NSM, WS, ON }

/// <summary>
/// The Unicode bidirectional algorithm for one line of text without embedding controls: the weak types (numbers
/// and their signs beside Arabic or Hebrew words), the neutrals between runs and the reordering into the order
/// the line is seen in. A line mixing a number and Arabic words reads right to left with the number's digits left
/// to right.
/// </summary>
public static class Bidi
{
    public static BidiClass ClassOf(int cp) => cp switch
    {
        >= '0' and <= '9' or 0xB2 or 0xB3 or 0xB9 or >= 0x06F0 and <= 0x06F9 => BidiClass.EN,
        '+' or '-' or 0x2212 => BidiClass.ES,
        '#' or '$' or '%' or 0xA2 or 0xA3 or 0xA4 or 0xA5 or 0xB0 or 0xB1 or 0x066A or 0x20AC or 0x2030 => BidiClass.ET,
        ',' or '.' or '/' or ':' or 0xA0 or 0x060C or 0x202F => BidiClass.CS,
        >= 0x0660 and <= 0x0669 or 0x066B or 0x066C => BidiClass.AN,
        ' ' or '\t' or >= 0x2000 and <= 0x200A => BidiClass.WS,
        >= 0x0591 and <= 0x05C7 or >= 0x0610 and <= 0x061A or >= 0x064B and <= 0x065F or 0x0670 or >= 0x06D6 and <= 0x06ED
            => BidiClass.NSM,
        >= 0x0590 and <= 0x05FF or >= 0xFB1D and <= 0xFB4F => BidiClass.R,
        >= 0x0600 and <= 0x07BF or >= 0x0860 and <= 0x08FF or >= 0xFB50 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF => BidiClass.AL,
        0x200D or 0x200C => BidiClass.ON,
        _ => Other(cp),
    };

    private static BidiClass Other(int cp)
    {
        if (cp > 0x10FFFF || cp is >= 0xD800 and <= 0xDFFF) return BidiClass.ON;
        return CharUnicodeInfo.GetUnicodeCategory(cp) switch
        {
            UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark => BidiClass.NSM,
            UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.SpacingCombiningMark
                or UnicodeCategory.LetterNumber => BidiClass.L,
            UnicodeCategory.DecimalDigitNumber => BidiClass.EN,
            UnicodeCategory.SpaceSeparator => BidiClass.WS,
            UnicodeCategory.CurrencySymbol => BidiClass.ET,
            _ => BidiClass.ON,
        };
    }

    private static bool IsRtl(BidiClass c) => c is BidiClass.R or BidiClass.AL;

    /// <summary>Whether a text holds a right-to-left letter, and so needs the reordering at all.</summary>
    public static bool HasRightToLeft(string text)
    {
        foreach (var cp in Codepoints(text))
            if (IsRtl(ClassOf(cp))) return true;
        return false;
    }

    /// <summary>
    /// The line's direction: right to left where it holds a right-to-left letter and the game speaks a right-to-left
    /// language or its first strong letter is one; otherwise left to right.
    /// </summary>
    public static int ParagraphLevel(string text, bool rightToLeftLanguage)
    {
        if (!HasRightToLeft(text)) return 0;
        if (rightToLeftLanguage) return 1;
        foreach (var cp in Codepoints(text))
        {
            var c = ClassOf(cp);
            if (c == BidiClass.L) return 0;
            if (IsRtl(c)) return 1;
        }
        return 0;
    }

    /// <summary>The embedding level of each UTF-16 unit of the line (a surrogate pair's two units share one).</summary>
    public static byte[] Levels(string text, int paragraphLevel)
    {
        int n = text.Length;
        var types = new BidiClass[n];
        for (int i = 0; i < n; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < n && char.IsLowSurrogate(text[i + 1]))
            {
                types[i] = ClassOf(char.ConvertToUtf32(text[i], text[i + 1]));
                types[i + 1] = BidiClass.NSM;
                i++;
            }
            else types[i] = ClassOf(text[i]);
        }
        var original = (BidiClass[])types.Clone();
        var sos = paragraphLevel % 2 == 1 ? BidiClass.R : BidiClass.L;

        // W1: a mark takes the class of what it sits on
        for (int i = 0; i < n; i++)
            if (types[i] == BidiClass.NSM) types[i] = i == 0 ? sos : types[i - 1];
        // W2, W3: European digits after an Arabic letter are Arabic numbers; Arabic letters are right to left
        var strong = sos;
        for (int i = 0; i < n; i++)
        {
            var t = types[i];
            if (t is BidiClass.L or BidiClass.R or BidiClass.AL) strong = t;
            else if (t == BidiClass.EN && strong == BidiClass.AL) types[i] = BidiClass.AN;
        }
        for (int i = 0; i < n; i++)
            if (types[i] == BidiClass.AL) types[i] = BidiClass.R;
        // W4: one separator between two numbers of a kind joins them
        for (int i = 1; i + 1 < n; i++)
        {
            var (a, t, b) = (types[i - 1], types[i], types[i + 1]);
            if (t == BidiClass.ES && a == BidiClass.EN && b == BidiClass.EN) types[i] = BidiClass.EN;
            else if (t == BidiClass.CS && a == b && a is BidiClass.EN or BidiClass.AN) types[i] = a;
        }
        // W5: terminators (%, °, currency) beside European digits belong to the number
        for (int i = 0; i < n; i++)
        {
            if (types[i] != BidiClass.ET) continue;
            int end = i;
            while (end < n && types[end] == BidiClass.ET) end++;
            bool number = (i > 0 && types[i - 1] == BidiClass.EN) || (end < n && types[end] == BidiClass.EN);
            if (number) for (int k = i; k < end; k++) types[k] = BidiClass.EN;
            i = end - 1;
        }
        // W6: what is left of them is neutral
        for (int i = 0; i < n; i++)
            if (types[i] is BidiClass.ES or BidiClass.ET or BidiClass.CS) types[i] = BidiClass.ON;
        // W7: European digits after a left-to-right letter are left to right
        strong = sos;
        for (int i = 0; i < n; i++)
        {
            if (types[i] is BidiClass.L or BidiClass.R) strong = types[i];
            else if (types[i] == BidiClass.EN && strong == BidiClass.L) types[i] = BidiClass.L;
        }
        // N1, N2: neutrals between two runs of one direction take it, others the line's
        var e = paragraphLevel % 2 == 1 ? BidiClass.R : BidiClass.L;
        for (int i = 0; i < n; i++)
        {
            if (types[i] is not (BidiClass.WS or BidiClass.ON)) continue;
            int end = i;
            while (end < n && types[end] is BidiClass.WS or BidiClass.ON) end++;
            var before = i == 0 ? sos : Strongish(types[i - 1]);
            var after = end == n ? sos : Strongish(types[end]);
            var dir = before == after ? before : e;
            for (int k = i; k < end; k++) types[k] = dir;
            i = end - 1;
        }
        // I1, I2
        var levels = new byte[n];
        for (int i = 0; i < n; i++)
        {
            int level = paragraphLevel;
            var t = types[i];
            if (level % 2 == 0) level += t == BidiClass.R ? 1 : t is BidiClass.AN or BidiClass.EN ? 2 : 0;
            else level += t is BidiClass.L or BidiClass.EN or BidiClass.AN ? 1 : 0;
            levels[i] = (byte)level;
        }
        // L1: spaces at the line's end go back to the line's level
        for (int i = n - 1; i >= 0 && original[i] == BidiClass.WS; i--) levels[i] = (byte)paragraphLevel;
        return levels;
    }

    private static BidiClass Strongish(BidiClass t) => t is BidiClass.EN or BidiClass.AN ? BidiClass.R : t;

    /// <summary>
    /// The order in which the units are seen, left to right (L2): each run at a level of at least k is reversed,
    /// from the highest level down to the lowest odd one.
    /// </summary>
    public static int[] VisualOrder(byte[] levels)
    {
        int n = levels.Length;
        var order = new int[n];
        for (int i = 0; i < n; i++) order[i] = i;
        if (n == 0) return order;
        int highest = levels.Max(), lowestOdd = levels.Where(l => l % 2 == 1).DefaultIfEmpty((byte)255).Min();
        for (int level = highest; level >= lowestOdd && level > 0; level--)
        {
            for (int i = 0; i < n; i++)
            {
                if (levels[order[i]] < level) continue;
                int end = i;
                while (end < n && levels[order[end]] >= level) end++;
                Array.Reverse(order, i, end - i);
                i = end;
            }
        }
        return order;
    }

    /// <summary>The mirror image of a bracket drawn right to left ("(" for ")").</summary>
    public static int Mirror(int cp) => cp switch
    {
        '(' => ')', ')' => '(', '[' => ']', ']' => '[', '{' => '}', '}' => '{', '<' => '>', '>' => '<',
        0xAB => 0xBB, 0xBB => 0xAB, 0x2039 => 0x203A, 0x203A => 0x2039,
        _ => cp,
    };

    private static IEnumerable<int> Codepoints(string text)
    {
        for (int i = 0; i < text.Length; i++)
            yield return char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
    }
}
