using PinTrail.Platform.Diagnostics;
using PinTrail.Tests.Storage;

namespace PinTrail.Tests.Diagnostics;

public class GameLogTests
{
    [Fact]
    public void TheFileStopsAtItsCapWithOneLineSayingSoWhileTheRunGoesOn()
    {
        using var dir = new TempFolder();
        var lines = Enumerable.Range(0, 1000).Select(i => $"steering pass {i:0000}: a line of some length").ToArray();
        using (var log = new GameLog(capture: true) { MaxFileBytes = 4096 })
        {
            log.OpenFile(dir.Path);
            foreach (var line in lines) log.Write(line);
            Assert.Equal(lines, log.Lines);
        }

        var written = File.ReadAllLines(dir["pintrail.log"]);
        var kept = written[..^1];
        Assert.Equal(lines[..kept.Length], kept);
        Assert.InRange(kept.Sum(l => l.Length + 1), 4096 - lines[0].Length - 1, 4096);
        Assert.StartsWith("log cut: this file reached 4 KiB", written[^1]);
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
