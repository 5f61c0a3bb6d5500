using Microsoft.Extensions.Logging;
using Vantix.Platform;

namespace Vantix.Desktop;

/// <summary>
/// Carries the in-process leaderboard server's warnings and errors into the game's log, so a
/// failing score store or a refused connection is in the same file as everything else. Its
/// routine lines (requests, start-up) stay out: the game's log already says the server runs.
/// </summary>
internal sealed class ServerLogBridge(DevLog log) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Writer(log, categoryName);

    public void Dispose()
    {
    }

    private sealed class Writer(DevLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel is >= LogLevel.Warning and < LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }
            var level = logLevel == LogLevel.Warning ? "warning" : "error";
            var line = $"Leaderboard server {level} ({category}): {formatter(state, exception)}";
            if (exception != null)
            {
                line += $" [{exception.GetType().Name}: {exception.Message}]";
            }
            log.Warn(line);
        }
    }
}
