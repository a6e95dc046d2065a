using PinTrail.Platform.Text;
using PinTrail.Tests.Support;

namespace PinTrail.Tests.Text;

public class SystemTextLanguageTests
{
    [Theory]
    [InlineData("hi_IN.UTF-8", "Hindi")]
    [InlineData("hi", "Hindi")]
    [InlineData("ar_EG.UTF-8", null)]   // a device language name: the device's language picks it
    [InlineData("en_US.UTF-8", null)]
    [InlineData("C.UTF-8", null)]
    public void A_locale_of_a_language_beyond_the_device_names_picks_it_for_the_texts(string lang, string? expected) =>
        Assert.Equal(expected, Languages.BeyondDeviceNames(n => n == "LANG" ? lang : null));

    [Fact]
    public void Texts_set_back_to_the_system_follow_the_systems_language_beyond_the_device_names()
    {
        // a Hindi system (the device says Unknown), the Language setting on German
        var g = new TestGame(new LaunchConfig { Seed = 1, Language = "Unknown", TextLanguage = "German", SystemTextLanguage = "Hindi" });
        Assert.Equal("de", g.Engine.Texts.Language.Code);
        g.Engine.SetLanguage(null);
        Assert.Equal("hi", g.Engine.Texts.Language.Code);

        var plain = new TestGame(new LaunchConfig { Seed = 1, Language = "Japanese", TextLanguage = "German" });
        plain.Engine.SetLanguage(null);
        Assert.Equal("ja", plain.Engine.Texts.Language.Code);
    }
}
