using Xunit.Abstractions;
using Xunit.Sdk;

namespace Vantix.LeaderboardServer.Tests.Support;

/// <summary>
/// A fact over PostgreSQL, and with <see cref="NeedsNginx"/> also behind a real nginx: skipped with
/// the reason shown when either is missing, unless CI asks for it (VANTIX_REQUIRE_POSTGRES,
/// VANTIX_REQUIRE_NGINX), in which case it runs and fails.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
[XunitTestCaseDiscoverer("Vantix.LeaderboardServer.Tests.Support.OperatorFactDiscoverer", "Vantix.LeaderboardServer.Tests")]
public sealed class OperatorFactAttribute : FactAttribute
{
    public bool NeedsNginx { get; set; }
}

public sealed class OperatorFactDiscoverer(IMessageSink diagnosticMessageSink) : FactDiscoverer(diagnosticMessageSink)
{
    protected override IXunitTestCase CreateTestCase(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod,
        IAttributeInfo factAttribute)
    {
        var skip = PostgresEnvironment.SkipReason
            ?? (factAttribute.GetNamedArgument<bool>(nameof(OperatorFactAttribute.NeedsNginx)) ? Nginx.SkipReason : null);
        return skip is null
            ? base.CreateTestCase(discoveryOptions, testMethod, factAttribute)
            : new XunitSkippedDataRowTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(),
                discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod, skip);
    }
}
