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
    private readonly Counter<long> _answers;
    private readonly Counter<long> _dbErrors;

    public CashoutMetrics(IMeterFactory factory)
    {
        var meter = factory.Create(MeterName);
        _stored = meter.CreateCounter<long>("cashout.reviews.stored", "{review}", "Cash-out requests stored as pending");
        _refused = meter.CreateCounter<long>("cashout.reviews.refused", "{review}", "Cash-out requests refused, by answer code");
        _answers = meter.CreateCounter<long>("cashout.config.answers", "{answer}", "Configuration answers, open or closed");
        _dbErrors = meter.CreateCounter<long>("cashout.db.errors", "{error}", "Requests that failed on the database");
    }

    public void Stored() => _stored.Add(1);

    public void Refused(int code) => _refused.Add(1, new KeyValuePair<string, object?>("code", code));

    public void ConfigAnswer(bool open) => _answers.Add(1, new KeyValuePair<string, object?>("state", open ? "open" : "closed"));

    public void DatabaseError() => _dbErrors.Add(1);
}
