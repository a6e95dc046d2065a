using PinTrail.Records;

namespace PinTrail.History;

/// <summary>
/// The statistics of one profile. The default profile's (the one player of old, every game without a line-up) are the
/// running totals kept beside the games; another person's are counted from their games as they are read.
/// </summary>
internal static class ProfileStats
{
    public static (Stats Figures, int Unreadable) Read(IHistoryReader reader, string profile)
    {
        if (profile == Profiles.Default) return Stats.Read(reader);
        var games = reader.ProfileGames(profile);
        var balls = new Dictionary<long, List<BallRecord>>();
        foreach (var g in games)
            if (g.Balls is { Count: > 0 } own) balls[g.Game.Id] = own.ToList();
        return (Stats.From(games.Select(g => g.Game).ToList(), balls), 0);
    }
}
