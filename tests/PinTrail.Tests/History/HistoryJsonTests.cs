using System.Text.Json;
using PinTrail.Config;
using PinTrail.Records;

namespace PinTrail.Tests.History;

public class HistoryJsonTests
{
    [Fact]
    public void Stored_settings_read_back_over_the_defaults_of_today()
    {
        var played = new GameSettings { MouseSensitivity = 0.25f, KeyTurnRate = 90f, PinView = false, WindowWidth = 540, WindowHeight = 960 };

        Assert.Equal(played, HistoryJson.ReadSettings(JsonSerializer.Serialize(played, HistoryJson.Default.GameSettings)));
        // a row written before most members existed keeps today's defaults for them, not zeros
        Assert.Equal(new GameSettings(), HistoryJson.ReadSettings("{}"));
        Assert.Equal(new GameSettings { MouseSensitivity = 0.5f }, HistoryJson.ReadSettings("""{"MouseSensitivity":0.5,"Gone":1}"""));
    }

    [Theory]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("""{"MouseSensitivity":"fast"}""")]
    public void Unreadable_settings_are_refused_as_json_errors(string json) =>
        Assert.ThrowsAny<JsonException>(() => HistoryJson.ReadSettings(json));
}
