using Microsoft.Extensions.Logging;

namespace Vantix.LeaderboardServer.Logging;

/// <summary>
/// Wraps the host's logger factory so that everything any component logs (ASP.NET's request
/// lines included) passes through <see cref="LogRedactor"/> before a provider sees it. Providers
/// and filter rules stay those of the inner factory.
/// </summary>
internal sealed class RedactingLoggerFactory(ILoggerFactory inner, LogRedactor redactor) : ILoggerFactory
{
    public ILogger CreateLogger(string categoryName) => new RedactingLogger(inner.CreateLogger(categoryName), redactor);

    public void AddProvider(ILoggerProvider provider) => inner.AddProvider(provider);

    public void Dispose() => inner.Dispose();
}
