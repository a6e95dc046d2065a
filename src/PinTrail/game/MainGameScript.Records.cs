namespace PinTrail.Game;

// Sound setting, streaks and records in the preferences store.
public sealed partial class MainGameScript
{
    // The store keeps the opposite sense: 0 = sound on, so a new device starts with sound.
    internal void ReadSetting() => SelSound = Engine.Preferences.GetInt("SelSound") == 0;

    internal void WriteSetting() => Engine.Preferences.SetInt("SelSound", SelSound ? 0 : 1);

    internal void ReadRecord()
    {
        var prefs = Engine.Preferences;
        for (int s = 0; s < AchiMonthMax; s++) RecordMonth[s] = prefs.GetInt(StrMonth[s]);
        for (int s = 0; s < AchiTotalMax; s++) RecordTotal[s] = prefs.GetInt(StrTotal[s]);
        RecordAtMonth = prefs.GetInt("RecordAtMonth");

        // The month of the table is its year and month; a file from before the year was kept has only the month
        // number, and that is all it can be compared by.
        var now = Engine.Device.Now;
        int month = now.Month;
        int yearMonth = YearMonth(now);
        bool stale = prefs.HasKey(RecordAtYearMonthKey) ? prefs.GetInt(RecordAtYearMonthKey) != yearMonth : month != RecordAtMonth;
        if (stale)
        {
            for (int s = 0; s < AchiMonthMax; s++)
            {
                RecordMonth[s] = 0;
                prefs.SetInt(StrMonth[s], 0);
            }
            prefs.SetInt("RecordAtMonth", month);
        }
        if (stale || !prefs.HasKey(RecordAtYearMonthKey)) prefs.SetInt(RecordAtYearMonthKey, yearMonth);
    }

    /// <summary>Beside "RecordAtMonth": the year and month of the monthly table, as year × 100 + month.</summary>
    internal const string RecordAtYearMonthKey = "RecordAtYearMonth";

    internal static int YearMonth(DateTime t) => t.Year * 100 + t.Month;

    /// <summary>Turkeys and doubles of the finished game, each run counted once, without overlap.</summary>
    internal void CheckTurkeyDoubleCount()
    {
        foreach (var p in Turns.Players) p.Sheet.CountStreaks();
        Engine.Log.Write($"CheckTurkeyDoubleCount {OneTurkeyCount} {OneDoubleCount}");
    }

    internal void WriteRecord()
    {
        // One write for both tables: a crash keeps all of this game's records or none, never one table ahead.
        using (Engine.Preferences.Batch())
        {
            WriteRecordTable(StrMonth);
            WriteRecordTable(StrTotal);
        }

        // The write adds to what the file holds, which may include games of another PinTrail on the same folder.
        var prefs = Engine.Preferences;
        for (int s = 0; s < AchiMonthMax; s++) RecordMonth[s] = prefs.GetInt(StrMonth[s]);
        for (int s = 0; s < AchiTotalMax; s++) RecordTotal[s] = prefs.GetInt(StrTotal[s]);
    }

    private void WriteRecordTable(string[] keys)
    {
        var prefs = Engine.Preferences;
        prefs.AddInt(keys[0], 1);
        if (OneTurkeyCount > 0) prefs.AddInt(keys[2], OneTurkeyCount);
        if (OneDoubleCount > 0) prefs.AddInt(keys[3], OneDoubleCount);
        if (ScoreTotal == 300) prefs.AddInt(keys[4], 1);
        // Slot 5 sits between the 300 and 200 games; it counts the games of 250 or more.
        if (ScoreTotal >= 250) prefs.AddInt(keys[5], 1);
        if (ScoreTotal >= 200) prefs.AddInt(keys[6], 1);
        prefs.MaxInt(keys[1], ScoreTotal);
    }
}
