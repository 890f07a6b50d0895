/*
 * Gives each log category its own small logger, which drops entries below its level and passes the
 * rest, formatted, to one shared callback.
 */
using Microsoft.Extensions.Logging;

namespace ServerHosting;

/// <summary>Hands every log line of the server to a callback, for hosts with a log of their own.</summary>
public sealed class LineLoggerProvider(Action<LogLevel, string> write, LogLevel minimum = LogLevel.Information) : ILoggerProvider
{
    /// <summary>
    /// "Microsoft" categories get Warning whatever the minimum: with Error given, their warnings
    /// still come through.
    /// </summary>
    public ILogger CreateLogger(string categoryName) =>
        new LineLogger(write, categoryName.StartsWith("Microsoft", StringComparison.Ordinal) ? LogLevel.Warning : minimum);

    public void Dispose() { }

    private sealed class LineLogger(Action<LogLevel, string> write, LogLevel minimum) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// None is the highest level value, so the comparison alone would let it pass.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel >= minimum && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            string line = formatter(state, exception);
            // Appends the exception's message alone, without its type or stack trace.
            write(logLevel, exception is null ? line : line + " " + exception.Message);
        }
    }
}
