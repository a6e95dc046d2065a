using PinTrail.Platform.Text;

namespace PinTrail.Tests.Text;

public class PluralAndNumberTests
{
    [Theory]
    [InlineData("nplurals=2; plural=(n != 1);", new long[] { 0, 1, 2, 11 }, new[] { 1, 0, 1, 1 })]
    [InlineData("nplurals=1; plural=0;", new long[] { 0, 1, 5 }, new[] { 0, 0, 0 })]
    [InlineData("nplurals=2; plural=(n > 1);", new long[] { 0, 1, 2 }, new[] { 0, 0, 1 })]
    // Russian and Ukrainian
    [InlineData("nplurals=3; plural=(n%10==1 && n%100!=11 ? 0 : n%10>=2 && n%10<=4 && (n%100<10 || n%100>=20) ? 1 : 2);",
        new long[] { 1, 2, 5, 11, 12, 21, 22, 25, 111 }, new[] { 0, 1, 2, 2, 2, 0, 1, 2, 2 })]
    // Polish
    [InlineData("nplurals=3; plural=(n==1 ? 0 : n%10>=2 && n%10<=4 && (n%100<10 || n%100>=20) ? 1 : 2);",
        new long[] { 1, 2, 5, 12, 21, 22 }, new[] { 0, 1, 2, 2, 2, 1 })]
    // Arabic
    [InlineData("nplurals=6; plural=(n==0 ? 0 : n==1 ? 1 : n==2 ? 2 : n%100>=3 && n%100<=10 ? 3 : n%100>=11 ? 4 : 5);",
        new long[] { 0, 1, 2, 3, 10, 11, 99, 100, 102, 103 }, new[] { 0, 1, 2, 3, 3, 4, 4, 5, 5, 3 })]
    public void Plural_forms_follow_the_header(string header, long[] counts, int[] forms)
    {
        var rule = PluralRule.Parse(header);
        Assert.Equal(forms, counts.Select(rule.FormFor).ToArray());
    }

    [Theory]
    [InlineData("nplurals=2; plural=(n != ;")]
    [InlineData("nplurals=0; plural=0;")]
    [InlineData("plural=n;")]
    [InlineData("nplurals=2; plural=n ? 1;")]
    [InlineData("nplurals=2; plural=(n == 1;")]
    public void A_bad_plural_header_is_refused(string header) => Assert.Throws<FormatException>(() => PluralRule.Parse(header));

    [Theory]
    [InlineData("English", 1234.5, 1, "1,234.5", 0.425, "43%", "2027-01-03 09:05")]
    [InlineData("German", 1234.5, 1, "1.234,5", 0.425, "43 %", "03.01.2027 09:05")]
    [InlineData("Faroese", 8.25, 1, "8.3", 0.5, "50%", "2027-01-03 09:05")]
    [InlineData("French", 1234.5, 1, "1\u202F234,5", 0.425, "43 %", "03/01/2027 09:05")]
    [InlineData("Turkish", 8.25, 2, "8,25", 0.5, "%50", "03.01.2027 09:05")]
    [InlineData("Japanese", 8.25, 1, "8.3", 0.5, "50%", "2027/01/03 09:05")]
    [InlineData("Russian", 12345, 0, "12\u00A0345", 0.1, "10\u00A0%", "03.01.2027 09:05")]
    public void Numbers_and_dates_follow_the_language(string language, double value, int decimals, string number, double share, string percent, string date)
    {
        var n = Languages.For(language).Numbers;
        Assert.Equal(number, n.Number(value, decimals));
        Assert.Equal(percent, n.Percent(share));
        Assert.Equal(date, n.Date(new DateTime(2027, 1, 3, 9, 5, 0)));
    }

    [Theory]
    [InlineData("English", "01-03 09:05")]
    [InlineData("German", "03.01 09:05")]
    [InlineData("Korean", "01.03 09:05")]
    public void A_short_date_drops_the_year(string language, string expected) =>
        Assert.Equal(expected, Languages.For(language).Numbers.ShortDate(new DateTime(2027, 1, 3, 9, 5, 0)));
}
