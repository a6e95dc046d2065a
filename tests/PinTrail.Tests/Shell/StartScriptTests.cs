using PinTrail.Shell;
using PinTrail.Tests.Support;

namespace PinTrail.Tests.Shell;

[Collection("statics")]
public sealed class StartScriptTests
{
    public StartScriptTests() => StartScript.ResetStatics();

    [Theory]
    [InlineData(0.2f, 4)]
    [InlineData(0.75f, 1)]
    [InlineData(1.5f, 1)]
    public void Opens_the_game_scene_after_the_start_delay(float frameTime, int expectedFrame)
    {
        var g = new TestGame(frameTime: frameTime).Load("Start");
        int frame = 0;
        while (g.Engine.ActiveSceneName != "MainGame" && frame < 20)
        {
            g.Host.RunFrame();
            frame++;
        }
        Assert.Equal(expectedFrame, frame);
        Assert.Equal(2, g.Engine.SceneLoadCount);
    }

    [Fact]
    public void Start_line_once_and_shell_survives_reloads()
    {
        var g = new TestGame(new GameOptions { Clock = () => new DateTime(2026, 12, 23) }).Load("Start");
        g.Host.RunFrames(60);
        Assert.Equal("MainGame", g.Engine.ActiveSceneName);
        g.Engine.LoadScene("MainGame");
        g.Host.RunFrames(5);
        g.Engine.LoadScene("MainGame");
        g.Host.RunFrames(5);
        Assert.Equal(1, g.LogCount("Start  2026"));
        Assert.Single(g.Engine.ComponentsOf<StartScript>());
        var sdk = g.Engine.GetService<PinTrail.Platform.Ads.MobileAds>()!;
        Assert.Equal(1, sdk.InitializeCalls);
        Assert.True(sdk.PauseOnBackground);
        // the shell asked for "MainGame" once: two loads here were the test's own
        Assert.Equal(4, g.Engine.SceneLoadCount);
    }

    [Theory]
    [InlineData("ChineseSimplified", "Chinese")]
    [InlineData("ChineseTraditional", "Chinese")]
    [InlineData("Chinese", "Chinese")]
    [InlineData("Japanese", "Japanese")]
    [InlineData("Unknown", "Unknown")]
    public void Publishes_the_language_with_both_Chinese_scripts_as_Chinese(string device, string expected)
    {
        var g = new TestGame(new GameOptions { Language = device }).Load("Start");
        g.Host.RunFrame();
        Assert.Equal(expected, StartScript.Langauge);
    }
}
