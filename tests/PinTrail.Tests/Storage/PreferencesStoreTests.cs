using System.Text;
using System.Text.Json;
using PinTrail.Platform.Storage;

namespace PinTrail.Tests.Storage;

public class PreferencesStoreTests
{
    private const string GoodBackup = """{ "SelSound": 1, "AchBestScore": 250 }""";

    public enum Backup
    {
        None,
        Good,
        Damaged,
    }

    public static TheoryData<string, Backup> DamagedCases()
    {
        var data = new TheoryData<string, Backup>();
        foreach (var damage in new[] { "garbage bytes", "truncated", "array", "string", "2 MiB", "empty", "whitespace" })
        {
            foreach (var backup in Enum.GetValues<Backup>())
            {
                data.Add(damage, backup);
            }
        }

        return data;
    }

    private static byte[] Damaged(string damage) => damage switch
    {
        "garbage bytes" => [0xFF, 0xFE, 0x00, 0x7B, 0x13, 0x37, 0x80, 0x22, 0x9C],
        "truncated" => Encoding.UTF8.GetBytes("""{ "SelSound": 1, "AchBestSc"""),
        "array" => Encoding.UTF8.GetBytes("[1, 2, 3]"),
        "string" => Encoding.UTF8.GetBytes("\"SelSound\""),
        // Valid JSON, but far beyond anything the game writes.
        "2 MiB" => Encoding.UTF8.GetBytes("{ \"SelSound\": 0" + new string(' ', 2 << 20) + "}"),
        "empty" => [],
        "whitespace" => Encoding.UTF8.GetBytes(" \n\t "),
        _ => throw new ArgumentOutOfRangeException(nameof(damage)),
    };

    private static Dictionary<string, int> ReadFileStrictly(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());
    }

    [Fact]
    public void ValuesSurviveReopenAndThePreviousVersionIsTheBackup()
    {
        using var dir = new TempFolder();
        var log = new List<string>();
        using (var store = PreferencesStore.Open(dir.Path, log.Add))
        {
            Assert.True(store.CanSave);
            Assert.Equal(dir["preferences.json"], store.FilePath);
            Assert.False(store.HasKey("SelSound"));
            Assert.Equal(7, store.GetInt("SelSound", 7));

            store.SetInt("SelSound", 1);
            store.SetInt("AchBestScore", int.MaxValue);
            store.SetInt("AchTurkeys", int.MinValue);
            store.SetInt("SelSound", 0);

            Assert.True(store.HasKey("SelSound"));
            Assert.Equal(0, store.GetInt("SelSound", 7));
        }

        using (var reopened = PreferencesStore.Open(dir.Path, log.Add))
        {
            Assert.Equal(0, reopened.GetInt("SelSound", 7));
            Assert.Equal(int.MaxValue, reopened.GetInt("AchBestScore"));
            Assert.Equal(int.MinValue, reopened.GetInt("AchTurkeys"));
            Assert.False(reopened.HasKey("RecordAtMonth"));
        }

        Assert.Empty(log);
        Assert.Equal(
            new Dictionary<string, int> { ["SelSound"] = 0, ["AchBestScore"] = int.MaxValue, ["AchTurkeys"] = int.MinValue },
            ReadFileStrictly(dir["preferences.json"]));
        Assert.Equal(
            new Dictionary<string, int> { ["SelSound"] = 1, ["AchBestScore"] = int.MaxValue, ["AchTurkeys"] = int.MinValue },
            ReadFileStrictly(dir["preferences.json.bak"]));
    }

    [Theory]
    [MemberData(nameof(DamagedCases))]
    public void DamagedFileIsMovedAsideAndTheGameStartsFromBackupOrDefaults(string damage, Backup backup)
    {
        using var dir = new TempFolder();
        var bad = Damaged(damage);
        File.WriteAllBytes(dir["preferences.json"], bad);
        var badBackup = Encoding.UTF8.GetBytes("""{ "SelSound": 1,""");
        if (backup != Backup.None)
        {
            File.WriteAllBytes(dir["preferences.json.bak"], backup == Backup.Good ? Encoding.UTF8.GetBytes(GoodBackup) : badBackup);
        }

        var log = new List<string>();
        using (var store = PreferencesStore.Open(dir.Path, log.Add))
        {
            var line = Assert.Single(log);
            var aside = Assert.Single(Directory.GetFiles(dir.Path, "preferences.json.bad-*"));
            Assert.Equal(bad, File.ReadAllBytes(aside));
            Assert.Contains(dir["preferences.json"], line);
            Assert.Contains(aside, line);
            Assert.True(store.CanSave);

            switch (backup)
            {
                case Backup.Good:
                    Assert.Equal(1, store.GetInt("SelSound"));
                    Assert.Equal(250, store.GetInt("AchBestScore"));
                    Assert.Contains("backup", line);
                    // A readable file is back in place even if nothing is stored in this run.
                    Assert.Equal(new Dictionary<string, int> { ["SelSound"] = 1, ["AchBestScore"] = 250 }, ReadFileStrictly(dir["preferences.json"]));
                    break;
                case Backup.Damaged:
                    Assert.False(store.HasKey("SelSound"));
                    Assert.Equal(badBackup, File.ReadAllBytes(Assert.Single(Directory.GetFiles(dir.Path, "preferences.json.bak.bad-*"))));
                    Assert.False(File.Exists(dir["preferences.json.bak"]));
                    Assert.Contains("defaults", line);
                    break;
                default:
                    Assert.False(store.HasKey("SelSound"));
                    Assert.Contains("defaults", line);
                    break;
            }

            store.SetInt("AchGames", 3);
        }

        log.Clear();
        using (var reopened = PreferencesStore.Open(dir.Path, log.Add))
        {
            Assert.Empty(log);
            Assert.Equal(3, reopened.GetInt("AchGames"));
            Assert.Equal(backup == Backup.Good ? 250 : -1, reopened.GetInt("AchBestScore", -1));
        }

        Assert.Equal(bad, File.ReadAllBytes(Assert.Single(Directory.GetFiles(dir.Path, "preferences.json.bad-*"))));
    }

    [Fact]
    public void EntriesThatAreNotIntegersAreSkippedAndTheOriginalIsKept()
    {
        using var dir = new TempFolder();
        var original = Encoding.UTF8.GetBytes(
            """{ "SelSound": 1, "RecordAtMonth": "March", "AchBestScore": 299.5, "AchTurkeys": { "n": 2 }, "AchDoubles": 3000000000, "AchGames": 12 }""");
        File.WriteAllBytes(dir["preferences.json"], original);
        var log = new List<string>();

        using var store = PreferencesStore.Open(dir.Path, log.Add);

        Assert.Equal(1, store.GetInt("SelSound"));
        Assert.Equal(12, store.GetInt("AchGames"));
        foreach (var key in new[] { "RecordAtMonth", "AchBestScore", "AchTurkeys", "AchDoubles" })
        {
            Assert.False(store.HasKey(key));
            Assert.Contains($"\"{key}\"", Assert.Single(log));
        }

        Assert.Equal(original, File.ReadAllBytes(Assert.Single(Directory.GetFiles(dir.Path, "preferences.json.bad-*"))));
        Assert.True(store.CanSave);
    }

    [Fact]
    public void TwoInstancesOnOneFolderKeepEachOthersChanges()
    {
        using var dir = new TempFolder();
        var firstLog = new List<string>();
        var secondLog = new List<string>();
        var first = PreferencesStore.Open(dir.Path, firstLog.Add);
        first.SetInt("SelSound", 1);
        first.AddInt("Games", 1);
        first.MaxInt("Best", 150);

        using (var second = PreferencesStore.Open(dir.Path, secondLog.Add))
        {
            Assert.True(second.InUseByAnother);
            Assert.True(second.CanSave);
            Assert.Contains("adds its records", Assert.Single(secondLog));
            Assert.Equal(1, second.GetInt("Games"));

            using (second.Batch())
            {
                Assert.Equal(2, second.AddInt("Games", 1));
                Assert.Equal(200, second.MaxInt("Best", 200));
                Assert.Equal(200, second.MaxInt("Best", 120));
            }

            // The first knows nothing of the second's game; its next write adds to it instead of overwriting it.
            Assert.Equal(3, first.AddInt("Games", 1));
            Assert.Equal(200, first.MaxInt("Best", 180));
            first.SetInt("SelSound", 0);
            Assert.Equal(new Dictionary<string, int> { ["SelSound"] = 0, ["Games"] = 3, ["Best"] = 200 }, ReadFileStrictly(dir["preferences.json"]));

            // A damaged file is the owner's to repair: the second leaves it as it is and keeps its change for later.
            File.WriteAllText(dir["preferences.json"], "{ damaged");
            second.AddInt("Games", 1);
            Assert.Equal("{ damaged", File.ReadAllText(dir["preferences.json"]));
            Assert.Contains(secondLog, l => l.Contains("left to the PinTrail that holds the folder", StringComparison.Ordinal));
            first.SetInt("SelSound", 1);
        }

        // The second's last change went in as it closed, onto the owner's repaired file.
        Assert.Equal(new Dictionary<string, int> { ["SelSound"] = 1, ["Games"] = 4, ["Best"] = 200 }, ReadFileStrictly(dir["preferences.json"]));
        first.Dispose();
        using var third = PreferencesStore.Open(dir.Path, firstLog.Add);
        Assert.False(third.InUseByAnother);
        Assert.Equal(4, third.GetInt("Games"));
        Assert.Contains(firstLog, l => l.Contains("became unreadable", StringComparison.Ordinal));
        Assert.DoesNotContain(firstLog, l => l.Contains("cannot", StringComparison.Ordinal));
        Assert.Equal("{ damaged", File.ReadAllText(Assert.Single(Directory.GetFiles(dir.Path, "preferences.json.bad-*"))));
    }

    [Fact]
    public void AWriterThatHoldsTheWriteLockDelaysTheSaveWithoutLosingIt()
    {
        using var dir = new TempFolder();
        var log = new List<string>();
        using var store = PreferencesStore.Open(dir.Path, log.Add);
        using (new FileStream(dir[PreferencesStore.WriteLockFileName], FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            store.AddInt("Games", 1);
            Assert.False(File.Exists(dir["preferences.json"]));
            Assert.Contains("cannot save", Assert.Single(log));
        }

        store.AddInt("Games", 1);
        Assert.Equal(new Dictionary<string, int> { ["Games"] = 2 }, ReadFileStrictly(dir["preferences.json"]));
    }

    [Fact]
    public async Task GamesOfTwoProcessesWritingAtOnceAllCount()
    {
        using var dir = new TempFolder();
        // The owner holds the folder for the whole test; two more write their games into it at the same time.
        using var owner = PreferencesStore.Open(dir.Path, _ => { });
        owner.AddInt("AchTextT_Wins", 1);
        var writers = new[] { StartAdder(dir.Path, 300, 250), StartAdder(dir.Path, 300, 270) };
        foreach (var w in writers)
        {
            var output = w.StandardOutput.ReadToEndAsync();
            var errors = w.StandardError.ReadToEndAsync();
            Assert.True(w.WaitForExit(120_000), "a writer did not finish");
            w.WaitForExit();
            Assert.True(w.ExitCode == 0, await errors);
            Assert.Equal("second\nadded 300\n", await output);
            w.Dispose();
        }

        owner.AddInt("AchTextT_Wins", 1);
        Assert.Equal(new Dictionary<string, int> { ["AchTextT_Wins"] = 602, ["AchTextT_Turkeys"] = 1200, ["AchTextT_Best"] = 270 },
            ReadFileStrictly(dir["preferences.json"]));
    }

    private static System.Diagnostics.Process StartAdder(string folder, int games, int best)
    {
        var start = new System.Diagnostics.ProcessStartInfo(ProbeHost.Dotnet()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "PinTrail.StoreProbe.dll"), "add", folder, $"{games}", $"{best}" }) start.ArgumentList.Add(a);
        return System.Diagnostics.Process.Start(start)!;
    }

    [Theory]
    [InlineData("folder under a regular file")]
    [InlineData("lock file is a folder")]
    public void UnwritableFolderRunsInMemory(string how)
    {
        using var dir = new TempFolder();
        string folder;
        if (how == "folder under a regular file")
        {
            // chmod does not stop root; a regular file in the path stops everyone.
            File.WriteAllText(dir["plain-file"], "x");
            folder = Path.Combine(dir["plain-file"], "data");
        }
        else
        {
            folder = dir.Path;
            Directory.CreateDirectory(dir["pintrail.lock"]);
            File.WriteAllText(dir["preferences.json"], """{ "SelSound": 1 }""");
        }

        var log = new List<string>();
        using var store = PreferencesStore.Open(folder, log.Add);
        store.SetInt("AchGames", 4);

        Assert.False(store.CanSave);
        Assert.Contains("in memory", Assert.Single(log));
        Assert.Equal(4, store.GetInt("AchGames"));
        if (how == "folder under a regular file")
        {
            Assert.False(Directory.Exists(folder));
        }
        else
        {
            // What was on disk is still read, and left as it was.
            Assert.Equal(1, store.GetInt("SelSound"));
            Assert.Equal(new Dictionary<string, int> { ["SelSound"] = 1 }, ReadFileStrictly(dir["preferences.json"]));
        }
    }

    [Fact]
    public void FailedSaveIsLoggedOnceKeepsTheValueAndRecovers()
    {
        using var dir = new TempFolder();
        var log = new List<string>();
        using var store = PreferencesStore.Open(dir.Path, log.Add);
        // The temporary file cannot be created while a folder has its name.
        Directory.CreateDirectory(dir["preferences.json.tmp"]);

        store.SetInt("AchGames", 1);
        store.SetInt("AchGames", 2);

        Assert.Contains("cannot save", Assert.Single(log));
        Assert.Equal(2, store.GetInt("AchGames"));
        Assert.False(File.Exists(dir["preferences.json"]));

        Directory.Delete(dir["preferences.json.tmp"]);
        store.SetInt("AchGames", 3);

        Assert.Single(log);
        Assert.Equal(3, ReadFileStrictly(dir["preferences.json"])["AchGames"]);
    }

    [Theory]
    [InlineData(Backup.Good)]
    [InlineData(Backup.Damaged)]
    public void MissingFileIsRestoredFromTheBackup(Backup backup)
    {
        using var dir = new TempFolder();
        var badBackup = Encoding.UTF8.GetBytes("""{ "AchTextT_Wins": 41""");
        File.WriteAllBytes(dir["preferences.json.bak"], backup == Backup.Good ? Encoding.UTF8.GetBytes("""{ "AchTextT_Wins": 41 }""") : badBackup);

        var log = new List<string>();
        using (var store = PreferencesStore.Open(dir.Path, log.Add))
        {
            var line = Assert.Single(log);
            Assert.Contains($"{dir["preferences.json"]} is missing", line);
            if (backup == Backup.Good)
            {
                Assert.Contains(dir["preferences.json.bak"], line);
                Assert.Equal(41, store.GetInt("AchTextT_Wins"));
                Assert.Equal(new Dictionary<string, int> { ["AchTextT_Wins"] = 41 }, ReadFileStrictly(dir["preferences.json"]));
            }
            else
            {
                Assert.Contains("defaults", line);
                Assert.False(store.HasKey("AchTextT_Wins"));
                Assert.Equal(badBackup, File.ReadAllBytes(Assert.Single(Directory.GetFiles(dir.Path, "preferences.json.bak.bad-*"))));
            }

            store.SetInt("AchTextT_Wins", store.GetInt("AchTextT_Wins") + 1);
        }

        log.Clear();
        using var reopened = PreferencesStore.Open(dir.Path, log.Add);
        Assert.Empty(log);
        Assert.Equal(backup == Backup.Good ? 42 : 1, reopened.GetInt("AchTextT_Wins"));
    }

    [Fact]
    public void OnAFullDiskTheDamagedFileStaysInPlaceUntilItsReplacementIsWritten()
    {
        using var dir = new TempFolder();
        byte[] damaged = [0x7B, 0x22, 0x41, 0x13, 0x37];
        File.WriteAllBytes(dir["preferences.json"], damaged);
        File.WriteAllText(dir["preferences.json.bak"], """{ "AchTextT_Wins": 41, "AchTextT_Best": 270 }""");
        var full = true;
        // /dev/full refuses every write with "no space left on device", as a full disk does.
        Stream CreateTemp(string path) => full
            ? new FileStream("/dev/full", FileMode.Open, FileAccess.Write)
            : new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);

        var log = new List<string>();
        using (var store = PreferencesStore.Open(dir.Path, log.Add, CreateTemp))
        {
            Assert.Contains("stays in place", Assert.Single(log));
            Assert.Equal(41, store.GetInt("AchTextT_Wins"));
            store.SetInt("AchTextT_Wins", 42);

            Assert.Equal(damaged, File.ReadAllBytes(dir["preferences.json"]));
            Assert.Empty(Directory.GetFiles(dir.Path, "*.bad-*"));
            Assert.Equal(41, ReadFileStrictly(dir["preferences.json.bak"])["AchTextT_Wins"]);
        }

        // The next start, with room on the disk again.
        full = false;
        log.Clear();
        using (var store = PreferencesStore.Open(dir.Path, log.Add, CreateTemp))
        {
            var aside = Assert.Single(Directory.GetFiles(dir.Path, "preferences.json.bad-*"));
            Assert.Contains(aside, Assert.Single(log));
            Assert.Equal(damaged, File.ReadAllBytes(aside));
            Assert.Equal(new Dictionary<string, int> { ["AchTextT_Wins"] = 41, ["AchTextT_Best"] = 270 }, ReadFileStrictly(dir["preferences.json"]));
        }
    }

    public static TheoryData<string, bool> SpecialFiles()
    {
        var data = new TheoryData<string, bool>();
        foreach (var kind in TempFolder.SpecialKinds)
        {
            data.Add(kind, true);
            data.Add(kind, false);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public async Task SomethingOtherThanAFileInPlaceIsMovedAsideAndTheGameSavesAgain(string kind, bool goodBackup)
    {
        using var dir = new TempFolder();
        dir.MakeSpecial("preferences.json", kind);
        if (goodBackup)
        {
            File.WriteAllText(dir["preferences.json.bak"], GoodBackup);
        }

        var log = new List<string>();
        // Bounded so that a hang fails the test instead of stopping the run.
        using (var store = await Task.Run(() => PreferencesStore.Open(dir.Path, log.Add)).WaitAsync(TimeSpan.FromMinutes(1)))
        {
            var line = Assert.Single(log);
            Assert.Contains(dir["preferences.json"], line);
            Assert.Contains(Assert.Single(Directory.GetFileSystemEntries(dir.Path, "preferences.json.bad-*")), line);
            Assert.Equal(goodBackup ? 250 : -1, store.GetInt("AchBestScore", -1));
            Assert.True(store.CanSave);
            store.SetInt("AchGames", 3);
        }

        if (kind == "folder")
        {
            // Moved with what it holds.
            Assert.True(File.Exists(Path.Combine(Assert.Single(Directory.GetDirectories(dir.Path, "preferences.json.bad-*")), "inside")));
        }

        log.Clear();
        using var reopened = PreferencesStore.Open(dir.Path, log.Add);
        Assert.Empty(log);
        Assert.Equal(3, reopened.GetInt("AchGames"));
    }

    [Theory]
    [InlineData("preferences.json.bak")]
    [InlineData("preferences.json.tmp")]
    public void AFolderInPlaceOfTheBackupOrTheTemporaryFileDoesNotStopSaving(string name)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir["preferences.json"], """{ "AchGames": 1 }""");
        dir.MakeSpecial(name, "folder");

        var log = new List<string>();
        using (var store = PreferencesStore.Open(dir.Path, log.Add))
        {
            var aside = Assert.Single(Directory.GetDirectories(dir.Path, name + ".bad-*"));
            Assert.True(File.Exists(Path.Combine(aside, "inside")));
            var line = Assert.Single(log);
            Assert.Contains(dir[name], line);
            Assert.Contains(aside, line);

            store.SetInt("AchGames", 2);
            store.SetInt("AchGames", 3);
            Assert.Single(log);
        }

        Assert.Equal(3, ReadFileStrictly(dir["preferences.json"])["AchGames"]);
        Assert.Equal(2, ReadFileStrictly(dir["preferences.json.bak"])["AchGames"]);
    }

    [Fact]
    public void AFileNearTheCapThatLoadedIsSavedAgain()
    {
        using var dir = new TempFolder();
        // Compact, with keys that a JSON writer would escape if it escaped every non-ASCII letter.
        var entries = Enumerable.Range(0, 60_000).Select(i => $"\"Wö{i:00000}\":{i}");
        var original = Encoding.UTF8.GetBytes("{" + string.Join(",", entries) + "}");
        Assert.InRange(original.Length, PreferencesStore.MaxFileBytes - 60_000, PreferencesStore.MaxFileBytes - 100);
        File.WriteAllBytes(dir["preferences.json"], original);

        var log = new List<string>();
        using (var store = PreferencesStore.Open(dir.Path, log.Add))
        {
            Assert.Equal(59_999, store.GetInt("Wö59999"));
            store.SetInt("AchGames", 1);
        }

        Assert.Empty(log);
        Assert.InRange(new FileInfo(dir["preferences.json"]).Length, original.Length, PreferencesStore.MaxFileBytes);
        using var reopened = PreferencesStore.Open(dir.Path, log.Add);
        Assert.Empty(log);
        Assert.Equal(1, reopened.GetInt("AchGames"));
        Assert.Equal(12_345, reopened.GetInt("Wö12345"));
    }

    [Fact]
    public void StoresInABatchReachTheFileTogetherWhenTheOutermostScopeEnds()
    {
        using var dir = new TempFolder();
        var log = new List<string>();
        using var store = PreferencesStore.Open(dir.Path, log.Add);
        store.SetInt("AchGames", 1);

        using (store.Batch())
        {
            store.SetInt("AchGames", 2);
            using (store.Batch())
            {
                store.SetInt("AchBestScore", 200);
            }

            store.SetInt("AchTurkeys", 3);
            Assert.Equal(new Dictionary<string, int> { ["AchGames"] = 1 }, ReadFileStrictly(dir["preferences.json"]));
            Assert.Equal(200, store.GetInt("AchBestScore"));
        }

        Assert.Equal(
            new Dictionary<string, int> { ["AchGames"] = 2, ["AchBestScore"] = 200, ["AchTurkeys"] = 3 },
            ReadFileStrictly(dir["preferences.json"]));
        Assert.Equal(new Dictionary<string, int> { ["AchGames"] = 1 }, ReadFileStrictly(dir["preferences.json.bak"]));
        Assert.Empty(log);
    }

    [Fact]
    public void NullArgumentsDoNotThrow()
    {
        var log = new List<string>();
        using var store = PreferencesStore.Open(null!, log.Add);

        store.SetInt(null!, 1);

        Assert.False(store.CanSave);
        Assert.Single(log);
        Assert.Equal(4, store.GetInt(null!, 4));
        Assert.False(store.HasKey(null!));
    }
}
