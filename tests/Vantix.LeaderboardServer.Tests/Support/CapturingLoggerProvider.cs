/*
 * Collects log output in memory so that tests can search it. The loggers made here share the
 * provider's queue and scope provider: a Log call gathers the message, the structured values, the
 * active scopes and the exception into one entry and adds it to the queue. Dispose clears nothing,
 * so the entries can still be read after the logging host has shut down.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Vantix.LeaderboardServer.Tests.Support;

/// <summary>
/// Keeps everything a provider could write: formatted message, every structured value, scope
/// values and exception text.
/// </summary>
public sealed class CapturingLoggerProvider : ILoggerProvider, ISupportExternalScope
{
    private readonly ConcurrentQueue<string> _lines = new();
    /// <summary>
    /// A working default, so BeginScope and Log can run before SetScopeProvider is called. Loggers
    /// read this field through their owner on each call, so a replacement also reaches loggers
    /// created earlier.
    /// </summary>
    private IExternalScopeProvider _scopes = new LoggerExternalScopeProvider();

    public IReadOnlyCollection<string> Lines => _lines;

    public string AllText => string.Join('\n', _lines);

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void SetScopeProvider(IExternalScopeProvider scopeProvider) => _scopes = scopeProvider;

    public void Dispose()
    {
    }

    private sealed class Logger(CapturingLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => owner._scopes.Push(state);

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            var parts = new List<string> { $"{logLevel} {category}: {formatter(state, exception)}" };
            if (state is IEnumerable<KeyValuePair<string, object?>> values)
                parts.AddRange(values.Select(pair => $"  {pair.Key}={pair.Value}"));
            owner._scopes.ForEachScope((scope, list) =>
            {
                list.Add($"  scope: {scope}");
                if (scope is IEnumerable<KeyValuePair<string, object?>> scopeValues)
                    list.AddRange(scopeValues.Select(pair => $"  scope {pair.Key}={pair.Value}"));
            }, parts);
            if (exception is not null) parts.Add("  exception: " + exception);
            // The parts go in as one string, so concurrent calls cannot mix their lines.
            owner._lines.Enqueue(string.Join('\n', parts));
        }
    }
}
