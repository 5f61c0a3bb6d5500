using Microsoft.Extensions.Logging;

namespace Vantix.LeaderboardServer.Logging;

/// <summary>
/// Hands the inner logger a redacted copy of the message, of every structured value (providers
/// such as the JSON console write those too), of scope values and of exception text.
/// </summary>
internal sealed class RedactingLogger(ILogger inner, LogRedactor redactor) : ILogger
{
    public bool IsEnabled(LogLevel logLevel) => inner.IsEnabled(logLevel);

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull =>
        inner.BeginScope(RedactedLogState.From(state, redactor));

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
        Func<TState, Exception?, string> formatter)
    {
        if (!inner.IsEnabled(logLevel)) return;
        var message = redactor.Redact(formatter(state, exception));
        var redacted = RedactedLogState.From(state, redactor, message);
        var safeException = exception is not null && redactor.NeedsRedaction(exception.ToString())
            ? new RedactedException(redactor.Redact(exception.ToString()))
            : exception;
        inner.Log(logLevel, eventId, redacted, safeException, static (s, _) => s.ToString());
    }
}
