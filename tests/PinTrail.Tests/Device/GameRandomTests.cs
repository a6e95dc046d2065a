using PinTrail.Platform.Device;

namespace PinTrail.Tests.Device;

public class GameRandomTests
{
    [Theory]
    [InlineData(1, 0)]
    [InlineData(7, 1)]
    [InlineData(-3, 250)]
    public void A_restored_generator_goes_on_as_the_one_it_was_taken_from(int seed, int draws)
    {
        var a = new GameRandom(seed);
        // every kind of range the game draws, a wide one (two steps) among them
        for (int i = 0; i < draws; i++)
            _ = (i % 4) switch
            {
                0 => a.Range(0, 360),
                1 => a.Range(-10f, 10f),
                2 => a.Range(int.MinValue, int.MaxValue),
                _ => a.Range(5, 5),
            };
        var b = new GameRandom(12345);
        b.Restore(a.Seed, a.Draws);
        Assert.Equal((a.Seed, a.Draws), (b.Seed, b.Draws));
        for (int i = 0; i < 50; i++)
        {
            Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
            Assert.Equal(a.Range(-1f, 1f), b.Range(-1f, 1f));
            Assert.Equal(a.Range(int.MinValue, int.MaxValue), b.Range(int.MinValue, int.MaxValue));
        }
    }
}
