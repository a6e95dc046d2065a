/*
 * Checks how the controller loads, resets and stores its monthly and lifetime records and its
 * sound setting, using a real preferences file in a temporary folder. Most tests seed keys through
 * one store, reopen the folder, load a ScoringRig at a fixed date, act, and reopen again, so the
 * final assertions read what reached the disk and not what one store held in memory. Two counters
 * support this: the wrapper counts SetInt calls, while the test class counts how often the store
 * opens a file for writing.
 */
using PinTrail.Platform.Storage;

namespace PinTrail.Tests.Scoring;

/// <summary>The game's view of the file store, counting the stores so a test can see that nothing was written.</summary>
internal sealed class FileStorePreferences(PreferencesStore store) : IPreferences
{
    /// <summary>
    /// Counts calls, not changed values or files, so storing the same number again still adds one.
    /// The count belongs to this wrapper and starts at zero after each Reopen, which keeps seeding
    /// out of it.
    /// </summary>
    public int Writes { get; private set; }
    public int GetInt(string key, int defaultValue = 0) => store.GetInt(key, defaultValue);
    public void SetInt(string key, int value) { Writes++; store.SetInt(key, value); }
    public bool HasKey(string key) => store.HasKey(key);
    public IDisposable Batch() => store.Batch();
}

public sealed class RecordsTests : IDisposable
{
    private static readonly DateTime December = new(2026, 12, 23, 10, 0, 0);
    /// <summary>
    /// The position of a key is its slot in RecordMonth, and Total follows the same order for
    /// RecordTotal. Seeding and checking both index by slot, so reordering one array alone breaks
    /// the tests.
    /// </summary>
    private static readonly string[] Month =
        ["AchTextM_Wins", "AchTextM_Best", "AchTextM_Turkeys", "AchTextM_Doubles", "AchTextM_300", "AchTextM_250", "AchTextM_200"];
    private static readonly string[] Total =
        ["AchTextT_Wins", "AchTextT_Best", "AchTextT_Turkeys", "AchTextT_Doubles", "AchTextT_300", "AchTextT_250", "AchTextT_200"];

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pintrail-records-" + Guid.NewGuid().ToString("N"));
    private PreferencesStore? _store;
    private int _fileWrites;

    public void Dispose()
    {
        // The store goes first, so that nothing it may hold open can block the deletion of the
        // folder.
        _store?.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Opens the store in the folder again, as the next run of the game would.</summary>
    private FileStorePreferences Reopen()
    {
        // Closes the previous store before the same folder is opened again. Wrappers returned
        // earlier still point at the closed store; after this, only their Writes count is of use.
        _store?.Dispose();
        _store = PreferencesStore.Open(_folder, _ => { }, path =>
        {
            // One more per file opened for output, however many keys that file carries, which is
            // how a batch shows as a single write.
            _fileWrites++;
            return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        });
        Assert.True(_store.CanSave);
        return new FileStorePreferences(_store);
    }

    private static ScoringRig Load(FileStorePreferences prefs, DateTime now)
    {
        var rig = new ScoringRig(prefs: prefs, now: now);
        rig.C.ReadSetting();
        rig.C.ReadRecord();
        return rig;
    }

    [Fact]
    public void First_start_on_a_device_resets_the_month_and_starts_with_sound()
    {
        var prefs = Reopen();
        var rig = Load(prefs, December);
        Assert.True(rig.C.SelSound);
        Assert.All(rig.C.RecordMonth, v => Assert.Equal(0, v));
        Assert.All(rig.C.RecordTotal, v => Assert.Equal(0, v));
        // Seven monthly slots set to zero, plus RecordAtMonth and RecordAtYearMonth, make nine.
        Assert.Equal(9, prefs.Writes);

        var after = Reopen();
        foreach (var key in Month) Assert.True(after.HasKey(key) && after.GetInt(key) == 0, key);
        Assert.Equal(12, after.GetInt("RecordAtMonth"));
        Assert.Equal(202612, after.GetInt("RecordAtYearMonth"));
        // Lifetime keys and the sound key must stay absent: their zeros and the sound being on
        // come from defaults, not from stored values.
        foreach (var key in Total) Assert.False(after.HasKey(key), key);
        Assert.False(after.HasKey("SelSound"));
    }

    // Deltas are for slots 0, 2, 3, 4, 5, 6; the best score is checked on its own.
    public static TheoryData<string, int[], int[], int, int> CompletedGames => new()
    {
        { "300", Enumerable.Repeat(10, 12).ToArray(), [1, 4, 6, 1, 1, 1], 300, 300 },
        { "260", [.. Enumerable.Repeat(10, 9), 6, 1], [1, 3, 4, 0, 1, 1], 260, 280 },
        { "240", [.. Enumerable.Repeat(10, 9), 0, 0], [1, 3, 4, 0, 0, 1], 240, 280 },
        { "0", Enumerable.Repeat(0, 20).ToArray(), [1, 0, 0, 0, 0, 0], 150, 280 },
        { "0 / X in the tenth", [.. Enumerable.Repeat(0, 18), 0, 10, 10], [1, 0, 0, 0, 0, 0], 150, 280 },
    };

    /// <summary>
    /// For the 260 game, seven frames of 30, then 26, 17 and 7 make 260. Nine strikes in a row give
    /// 9 / 3 = 3 turkeys and 9 / 2 = 4 doubles, and the score passes the 250 and 200 marks but not
    /// 300, hence the deltas 1, 3, 4, 0, 1, 1. The monthly best rises from 150 to 260, while the
    /// lifetime best stays at 280.
    /// </summary>
    [Theory]
    [MemberData(nameof(CompletedGames))]
    public void A_completed_game_adds_to_both_tables(string name, int[] balls, int[] deltas, int monthBest, int totalBest)
    {
        int[] monthBefore = [5, 150, 2, 3, 1, 1, 2];
        int[] totalBefore = [50, 280, 20, 30, 10, 10, 20];
        var seed = Reopen();
        for (int s = 0; s < 7; s++)
        {
            seed.SetInt(Month[s], monthBefore[s]);
            seed.SetInt(Total[s], totalBefore[s]);
        }
        // Without a stored month matching December, the load would reset the monthly table and the
        // seeded values would be lost before the game began.
        seed.SetInt("RecordAtMonth", 12);

        var prefs = Reopen();
        var rig = Load(prefs, December);
        foreach (var b in balls) rig.Bowl(b);
        Assert.Equal(rig.C.RunFrameCountMax, rig.C.RunFrameCount);
        // Works out the game's turkey and double counts, so it has to run before WriteRecord adds
        // them to the tables.
        rig.C.CheckTurkeyDoubleCount();
        // Forgets the files written while seeding and loading, leaving only WriteRecord to be
        // counted.
        _fileWrites = 0;
        rig.C.WriteRecord();
        // Both tables in one write: a crash leaves all of this game's records or none.
        Assert.Equal(1, _fileWrites);

        var next = Load(Reopen(), December);
        int[] slots = [0, 2, 3, 4, 5, 6];
        for (int k = 0; k < slots.Length; k++)
        {
            int s = slots[k];
            Assert.True(monthBefore[s] + deltas[k] == next.C.RecordMonth[s], $"{name}: monthly slot {s} = {next.C.RecordMonth[s]}");
            Assert.True(totalBefore[s] + deltas[k] == next.C.RecordTotal[s], $"{name}: lifetime slot {s} = {next.C.RecordTotal[s]}");
        }
        Assert.Equal(monthBest, next.C.RecordMonth[1]);
        Assert.Equal(totalBest, next.C.RecordTotal[1]);
    }

    [Fact]
    public void A_game_that_is_not_completed_writes_no_key()
    {
        var seed = Reopen();
        seed.SetInt("RecordAtMonth", 12);
        seed.SetInt("RecordAtYearMonth", 202612);
        seed.SetInt("AchTextT_Wins", 4);
        var prefs = Reopen();
        var rig = Load(prefs, December);
        // Balls of a game that then falls off the lane: scoring alone stores nothing.
        foreach (var b in new[] { 10, 10, 10, 7, 2, 5 }) rig.Bowl(b);
        // Zero also shows that loading stored nothing, since the seeded month and year already
        // match the clock.
        Assert.Equal(0, prefs.Writes);
        var after = Reopen();
        Assert.Equal(4, after.GetInt("AchTextT_Wins"));
        foreach (var key in Month) Assert.False(after.HasKey(key), key);
    }

    /// <summary>
    /// A run of n strikes counts n / 3 turkeys and n / 2 doubles, rounded down, each worked out
    /// from the whole run: four strikes give 1 and 2, twelve give 4 and 6. Strikes on the tenth
    /// frame's extra balls extend a run, but a 10 after a 0 in the same rack is a spare and does
    /// not.
    /// </summary>
    public static TheoryData<string, int[], int, int> Streaks => new()
    {
        { "X X X 9 0, no other strikes", [10, 10, 10, 9, 0, .. Enumerable.Repeat(1, 12)], 1, 1 },
        { "frames 8 and 9 and two tenth-frame strikes", [.. Enumerable.Repeat(0, 14), 10, 10, 10, 10, 5], 1, 2 },
        { "four strikes in a row", [10, 10, 10, 10, .. Enumerable.Repeat(1, 12)], 1, 2 },
        { "twelve strikes", Enumerable.Repeat(10, 12).ToArray(), 4, 6 },
        { "no strike", Enumerable.Repeat(4, 20).ToArray(), 0, 0 },
        { "0 then 10 then 10 in the tenth: a spare, then a strike", [.. Enumerable.Repeat(0, 18), 0, 10, 10], 0, 0 },
        { "nine strikes, then 0, 10, 10", [.. Enumerable.Repeat(10, 9), 0, 10, 10], 3, 4 },
    };

    [Theory]
    [MemberData(nameof(Streaks))]
    public void Turkeys_and_doubles_are_counted_without_overlap(string name, int[] balls, int turkeys, int doubles)
    {
        var rig = new ScoringRig();
        foreach (var b in balls) rig.Bowl(b);
        Assert.True(rig.C.RunFrameCount == rig.C.RunFrameCountMax, name);
        rig.C.CheckTurkeyDoubleCount();
        Assert.Equal((turkeys, doubles), (rig.C.OneTurkeyCount, rig.C.OneDoubleCount));
        Assert.Equal(1, rig.Game.LogCount($"CheckTurkeyDoubleCount {turkeys} {doubles}"));
    }

    /// <summary>
    /// The stored stamp is year * 100 + month, here 202612. Any difference resets the monthly
    /// table, even the same month of a later or an earlier year; the lifetime table is kept either
    /// way.
    /// </summary>
    [Theory]
    [InlineData(2026, 12, false)]
    [InlineData(2027, 12, true)]
    [InlineData(2025, 12, true)]
    [InlineData(2027, 1, true)]
    public void The_year_and_the_month_decide_a_reset(int year, int month, bool reset)
    {
        var seed = Reopen();
        seed.SetInt("RecordAtMonth", 12);
        seed.SetInt("RecordAtYearMonth", 202612);
        seed.SetInt("AchTextM_Wins", 3);
        seed.SetInt("AchTextT_Wins", 9);
        var prefs = Reopen();
        var rig = Load(prefs, new DateTime(year, month, 5));
        Assert.Equal(reset ? 0 : 3, rig.C.RecordMonth[0]);
        Assert.Equal(9, rig.C.RecordTotal[0]);
        Assert.Equal(reset ? 9 : 0, prefs.Writes);
        var after = Reopen();
        Assert.Equal(reset ? 0 : 3, after.GetInt("AchTextM_Wins"));
        Assert.Equal(reset ? month : 12, after.GetInt("RecordAtMonth"));
        Assert.Equal(reset ? year * 100 + month : 202612, after.GetInt("RecordAtYearMonth"));
        Assert.Equal(9, after.GetInt("AchTextT_Wins"));
    }

    // A file written before the year was kept has the month number alone: that month keeps its table.
    [Theory]
    [InlineData(12, false)]
    [InlineData(1, true)]
    public void A_file_with_only_the_month_number_is_read_by_it_and_gains_the_year(int month, bool reset)
    {
        var seed = Reopen();
        seed.SetInt("RecordAtMonth", 12);
        seed.SetInt("AchTextM_Wins", 3);
        var prefs = Reopen();
        var rig = Load(prefs, new DateTime(month == 12 ? 2026 : 2027, month, 5));
        Assert.Equal(reset ? 0 : 3, rig.C.RecordMonth[0]);
        // In the same month the only store is the added year stamp; in another month it is the
        // full reset of nine.
        Assert.Equal(reset ? 9 : 1, prefs.Writes);
        var after = Reopen();
        Assert.Equal(reset ? 0 : 3, after.GetInt("AchTextM_Wins"));
        Assert.Equal(month == 12 ? 202612 : 202701, after.GetInt("RecordAtYearMonth"));
        Assert.Equal(month, after.GetInt("RecordAtMonth"));
    }

    /// <summary>
    /// The stored number is inverted: 1 means sound off and 0 means on, so a missing key, read as
    /// 0, leaves the sound on. HasKey is checked because GetInt alone can't tell a stored 0 from a
    /// missing key.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void The_sound_setting_survives_to_the_next_load(bool sound, int stored)
    {
        var rig = Load(Reopen(), December);
        rig.C.SelSound = sound;
        rig.C.WriteSetting();
        var prefs = Reopen();
        Assert.Equal(stored, prefs.GetInt("SelSound"));
        Assert.True(prefs.HasKey("SelSound"));
        var next = Load(prefs, December);
        Assert.Equal(sound, next.C.SelSound);
    }
}
