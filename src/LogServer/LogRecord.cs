namespace LogServer;

/// <summary>
/// One analytics record as the server keeps it: the members the upload format names become
/// columns, every other member stays in <see cref="OtherFields"/> as a JSON object text.
/// </summary>
public sealed record LogRecord(string Event, string? DeviceId, string? SessionId, long? LogIndex, long? ClientTs, string OtherFields)
{
    // Records carry device and session ids: keep them out of any text form that may reach a log.
    public override string ToString() => $"record of event {Event}";
}
