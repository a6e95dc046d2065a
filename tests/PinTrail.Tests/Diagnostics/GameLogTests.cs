using PinTrail.Platform.Diagnostics;
using PinTrail.Tests.Storage;

namespace PinTrail.Tests.Diagnostics;

public class GameLogTests
{
    [Fact]
    public void AFullFileIsRotatedAndTheRunGoesOnInANewOneWithABoundedNumberKept()
    {
        using var dir = new TempFolder();
        var lines = Enumerable.Range(0, 1000).Select(i => $"steering pass {i:0000}: a line of some length").ToArray();
        using (var log = new GameLog(capture: true) { MaxFileBytes = 4096 })
        {
            log.OpenFile(dir.Path);
            foreach (var line in lines) log.Write(line);
            Assert.Equal(lines, log.Lines);
        }

        // the current file and three before it, oldest last
        Assert.Equal(["pintrail.log", "pintrail.log.1", "pintrail.log.2", "pintrail.log.3"],
            Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var files = new[] { "pintrail.log.3", "pintrail.log.2", "pintrail.log.1", "pintrail.log" }.Select(f => File.ReadAllLines(dir[f])).ToList();
        var kept = new List<string>();
        for (int i = 0; i < files.Count; i++)
        {
            var body = i < files.Count - 1 ? files[i][..^1] : files[i];
            if (i < files.Count - 1) Assert.Equal("log cut: this file reached 4 KiB; the run goes on in pintrail.log", files[i][^1]);
            Assert.InRange(body.Sum(l => l.Length + 1), 1, 4096);
            kept.AddRange(body);
        }
        // nothing lost between the files, and the run's last line is in the current one
        Assert.Equal(lines[^kept.Count..], kept);
    }

    [Theory]
    [InlineData(new[] { "a", "a", "a", "b" }, new[] { "a", "last line repeated 2 times", "b" })]
    [InlineData(new[] { "a", "a", "b", "b", "b", "b" }, new[] { "a", "last line repeated 1 time", "b", "last line repeated 3 times" })]
    [InlineData(new[] { "a", "b", "a", "b" }, new[] { "a", "b", "a", "b" })]
    [InlineData(new[] { "steer 1.5", "steer 1.5", "steer 1.25" }, new[] { "steer 1.5", "last line repeated 1 time", "steer 1.25" })]
    public void ARunOfIdenticalLinesIsWrittenOnceWithItsCountAndTheCaptureKeepsEveryLine(string[] written, string[] inFile)
    {
        using var dir = new TempFolder();
        using (var log = new GameLog(capture: true))
        {
            log.OpenFile(dir.Path);
            for (int i = 0; i < written.Length; i++)
            {
                // both kinds of line: a string and one built in a buffer
                if (i % 2 == 0) log.Write(written[i]);
                else log.Write(written[i].AsSpan());
            }
            Assert.Equal(written, log.Lines);
        }
        Assert.Equal(inFile, File.ReadAllLines(dir["pintrail.log"]));
    }

    [Fact]
    public void LinesWrittenBeforeTheFileOpensComeFirstInIt()
    {
        using var dir = new TempFolder();
        using (var log = new GameLog())
        {
            log.Write("PinTrail 0.1.0");
            log.Write("preferences: a line from opening the store");
            log.OpenFile(dir.Path);
            log.Write("Start  1234");
        }

        Assert.Equal(["PinTrail 0.1.0", "preferences: a line from opening the store", "Start  1234"], File.ReadAllLines(dir["pintrail.log"]));
    }
}
