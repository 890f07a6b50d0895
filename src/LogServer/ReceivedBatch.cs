namespace LogServer;

/// <summary>The records of one accepted upload and when the server received it.</summary>
public sealed record ReceivedBatch(IReadOnlyList<LogRecord> Records, long ReceivedMs);
