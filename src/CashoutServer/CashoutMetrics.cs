using System.Diagnostics.Metrics;

namespace CashoutServer;

/// <summary>
/// The cash-out server's counters, exported at "/metrics": reviews stored and refused (by code),
/// configuration answers (open or closed) and database errors. Created per server from the
/// host's meter factory, so two servers in one process count apart.
/// </summary>
public sealed class CashoutMetrics
{
    public const string MeterName = "CashoutServer";

    private readonly Counter<long> _stored;
    private readonly Counter<long> _refused;
    private readonly Counter<long> _dbErrors;

    // Every game start asks for its configuration: counted in two fields that are read when the
    // metrics are collected, rather than a tagged measurement (a look-up by its tags) per answer.
    private long _openAnswers;
    private long _closedAnswers;

    public CashoutMetrics(IMeterFactory factory)
    {
        var meter = factory.Create(MeterName);
        _stored = meter.CreateCounter<long>("cashout.reviews.stored", "{review}", "Cash-out requests stored as pending");
        _refused = meter.CreateCounter<long>("cashout.reviews.refused", "{review}", "Cash-out requests refused, by answer code");
        meter.CreateObservableCounter("cashout.config.answers", () => (Measurement<long>[])
        [
            new(Volatile.Read(ref _openAnswers), new KeyValuePair<string, object?>("state", "open")),
            new(Volatile.Read(ref _closedAnswers), new KeyValuePair<string, object?>("state", "closed")),
        ], "{answer}", "Configuration answers, open or closed");
        _dbErrors = meter.CreateCounter<long>("cashout.db.errors", "{error}", "Requests that failed on the database");
    }

    public void Stored() => _stored.Add(1);

    public void Refused(int code) => _refused.Add(1, new KeyValuePair<string, object?>("code", code));

    public void ConfigAnswer(bool open)
    {
        if (open) Interlocked.Increment(ref _openAnswers);
        else Interlocked.Increment(ref _closedAnswers);
    }

    public void DatabaseError() => _dbErrors.Add(1);
}
