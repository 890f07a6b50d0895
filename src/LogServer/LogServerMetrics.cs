using System.Diagnostics.Metrics;

namespace LogServer;

/// <summary>
/// The log server's counters, exported at "/metrics" beside ASP.NET Core's request durations:
/// batches and records stored, batches refused (by reason) and requests that failed on the
/// database. Created per server from the host's meter factory, so two servers in one process
/// count apart.
/// </summary>
public sealed class LogServerMetrics
{
    public const string MeterName = "LogServer";

    private readonly Counter<long> _batches;
    private readonly Counter<long> _records;
    private readonly Counter<long> _refused;
    private readonly Counter<long> _dbErrors;

    public LogServerMetrics(IMeterFactory factory)
    {
        var meter = factory.Create(MeterName);
        _batches = meter.CreateCounter<long>("logserver.uploads.stored", "{batch}", "Uploaded batches stored");
        _records = meter.CreateCounter<long>("logserver.records.stored", "{record}", "Records stored");
        _refused = meter.CreateCounter<long>("logserver.uploads.refused", "{batch}", "Uploaded batches refused, by reason");
        _dbErrors = meter.CreateCounter<long>("logserver.db.errors", "{error}", "Requests that failed on the database");
    }

    public void Stored(int records)
    {
        _batches.Add(1);
        _records.Add(records);
    }

    public void Refused(string reason) => _refused.Add(1, new KeyValuePair<string, object?>("reason", reason));

    public void DatabaseError() => _dbErrors.Add(1);
}
