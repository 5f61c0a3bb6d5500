/*
 * Turns a test method into one xunit test case: the ordinary fact or, when StoreSkip gives a
 * reason, a case that reports that reason as skipped and does not run the test body.
 */
using Vantix.TestSupport;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Vantix.LeaderboardServer.Tests.Support;

public sealed class StoreFactDiscoverer(IMessageSink diagnosticMessageSink) : FactDiscoverer(diagnosticMessageSink)
{
    protected override IXunitTestCase CreateTestCase(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod,
        IAttributeInfo factAttribute)
    {
        var skip = StoreSkip.For(testMethod);
        if (skip != null)
        {
            SkipNotice.Once(DiagnosticMessageSink, skip);
        }
        // A null reason means the method runs as a normal fact.
        return skip is null
            ? base.CreateTestCase(discoveryOptions, testMethod, factAttribute)
            : new XunitSkippedDataRowTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(),
                discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod, skip);
    }
}
