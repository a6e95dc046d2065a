namespace PinTrail.Tests.Leaderboard;

/// <summary>The tests that share one PostgreSQL server of the run's own.</summary>
[CollectionDefinition("postgres")]
public sealed class PostgresGroup : ICollectionFixture<PostgresServer>;
