/*
 * Runs a ten-game soak in a temporary folder and requires a clean report: each game ended and had
 * its records checked, and the object count was the same after all ten loads of the game scene.
 */
namespace PinTrail.Tests.Soak;

public sealed class SoakTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pintrail-soak-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Ten_games_through_the_buttons_leave_nothing_behind()
    {
        var report = SoakRun.Run(games: 10, seed: 7, _dir, memoryEvery: 5, progress: null);

        Assert.Empty(report.Problems);
        Assert.Equal(10, report.Games);
        Assert.Equal(10, report.Completed + report.Fell);
        Assert.Equal(10, report.ObjectCounts.Count);
        Assert.Single(report.ObjectCounts.Distinct());
        Assert.Equal(10, report.RecordsChecks);
    }
}
