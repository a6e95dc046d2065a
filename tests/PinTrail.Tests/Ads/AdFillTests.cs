using PinTrail.Ads;
using PinTrail.Platform.Input;
using PinTrail.Shell;

namespace PinTrail.Tests.Ads;

/// <summary>
/// The "Ads" setting changes only the stand-in network's answer: the shell's step machine, its flags and its lines run
/// as the design has them. Games are played the way the game raises the flags: a reload 0.5 s into the scene, a
/// game of 3 minutes, its end counted and a reload, then Again asks for the interstitial.
/// </summary>
public sealed class AdFillTests
{
    private const float Frame = 0.1f;
    private const string Loaded = "HandleInterstitialLoaded event received";
    private const string Failed = "HandleInterstitialFailedToLoad event received with message: ";
    private const string Opened = "HandleInterstitialOpened event received";
    private const string Closed = "HandleInterstitialClosed event received";
    private const string NotReady = "Interstitial is not ready yet";

    /// <summary>Plays <paramref name="games"/> games of 3 minutes; the log of each game, from its scene start to the ad closed.</summary>
    private static List<List<string>> Play(AdFill fill, int games)
    {
        var s = new AdShell(Frame, fill: fill);
        s.Steps(3);
        var log = new List<List<string>>();
        for (int g = 0; g < games; g++)
        {
            var lines = new List<string>();
            lines.AddRange(s.Steps(5));
            s.Shared.InterstitialReloadFlag = true;
            lines.AddRange(s.Steps((int)(180 / Frame)));
            s.Sdk.CountGame();
            lines.AddRange(s.Steps(5));
            s.Shared.InterstitialReloadFlag = true;
            lines.AddRange(s.Steps(20));
            s.Shared.InterstitialShowFlag = true;
            lines.AddRange(s.Steps(3));
            if (s.Sdk.Cover is not null)
            {
                s.Game.Host.Input.PressKey(Key.Escape);
                lines.AddRange(s.Steps(4));
                Assert.Null(s.Sdk.Cover);
            }
            log.Add(lines.Select(l => l[(l.IndexOf(": ", StringComparison.Ordinal) + 2)..]).Where(l => !l.StartsWith("sdk: ", StringComparison.Ordinal)).ToList());
        }
        return log;
    }

    [Fact]
    public void Capped_fills_one_interstitial_in_six_games_of_three_minutes_and_the_log_is_otherwise_the_designs()
    {
        var capped = Play(AdFill.Capped, 6);
        var every = Play(AdFill.Every, 6);

        // the 4th game's end is the first request after 3 games and 10 minutes of play
        Assert.Equal([0, 0, 0, 1, 0, 0], capped.Select(g => g.Count(l => l == Loaded)));
        Assert.Equal([0, 0, 0, 1, 0, 0], capped.Select(g => g.Count(l => l == Opened)));
        Assert.Equal([2, 2, 2, 1, 2, 2], capped.Select(g => g.Count(l => l == Failed + MobileAds.NoFillCapped)));
        Assert.All(every, g => Assert.Equal([Loaded, Loaded, Opened, Closed], g.Where(l => l.StartsWith("HandleInterstitial", StringComparison.Ordinal))));

        // the network's answer is the only difference: a failed load for a loaded one, and then no ad to show
        for (int g = 0; g < 6; g++)
        {
            var expected = new List<string>();
            int loads = 0;
            foreach (var line in every[g])
            {
                // the 4th game: its scene start's request is refused, its end's is filled and shown
                bool filled = g == 3 && (line != Loaded || ++loads == 2);
                if (filled || line is not (Loaded or Opened or Closed)) expected.Add(line);
                else if (line == Loaded) expected.Add(Failed + MobileAds.NoFillCapped);
                else if (line == Opened) expected.Add(NotReady);
            }
            Assert.Equal(expected, capped[g]);
        }
    }

    [Theory]
    [InlineData(AdFill.None, 0, 0)]
    [InlineData(AdFill.Capped, 0, 1)]
    [InlineData(AdFill.Every, 3, 1)]
    public void Each_fill_answers_interstitials_and_banners_as_its_name_says(AdFill fill, int interstitialsFilled, int bannersShown)
    {
        var s = new AdShell(Frame, fill: fill);
        for (int game = 0; game < 3; game++)
        {
            s.Sdk.CountGame();
            s.Shared.InterstitialReloadFlag = true;
            s.Steps(10);
        }
        Assert.Equal(interstitialsFilled, s.Game.LogCount(Loaded));
        s.Shared.BannerViewReloadFlag = true;
        s.Steps(10);
        Assert.Equal(bannersShown, s.Sdk.Banners.Count(b => b.OnScreen));
        if (fill == AdFill.None) Assert.Equal(1, s.Game.LogCount("HandleFailedToReceiveAd event received with message: " + MobileAds.NoFillNone));
        // no reserved strip for a banner that never shows
        Assert.Equal(bannersShown > 0, s.Sdk.ReservedTop > 0);
    }
}
