namespace MergeRing.Testing;

/// <summary>One cluster for every PostgreSQL test of the run, when the machine has PostgreSQL.</summary>
public sealed class PostgresFixture : IDisposable
{
    private readonly Lazy<PostgresCluster> _cluster = new(() => PostgresCluster.Start());

    /// <summary>
    /// A fresh database's connection string. Skips the test with the reason when the machine has
    /// no PostgreSQL, unless PostgreSQL is required here, in which case the test fails.
    /// </summary>
    public string NewDatabase()
    {
        string? unavailable = PostgresCluster.Unavailable();
        if (unavailable is not null && PostgresCluster.Required)
            throw new InvalidOperationException($"PostgreSQL is required here ({PostgresCluster.RequiredVariable}) but {unavailable}.");
        Skip.If(unavailable is not null, unavailable);
        return _cluster.Value.CreateDatabase();
    }

    public void Dispose()
    {
        if (_cluster.IsValueCreated) _cluster.Value.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresFixture>
{
    public const string Name = "postgres";
}
