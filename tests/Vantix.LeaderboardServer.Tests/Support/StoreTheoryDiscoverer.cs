/*
 * Decides whether a theory can run before its data rows are looked at: without a skip reason the
 * base discovery makes the cases, with one the whole theory becomes a single skipped case.
 */
using Vantix.TestSupport;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Vantix.LeaderboardServer.Tests.Support;

public sealed class StoreTheoryDiscoverer(IMessageSink diagnosticMessageSink) : TheoryDiscoverer(diagnosticMessageSink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod,
        IAttributeInfo theoryAttribute)
    {
        var skip = StoreSkip.For(testMethod);
        if (skip != null)
        {
            SkipNotice.Once(DiagnosticMessageSink, skip);
        }
        // A theory with three data rows thus shows as one skipped case, not three.
        return skip is null
            ? base.Discover(discoveryOptions, testMethod, theoryAttribute)
            : [new XunitSkippedDataRowTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(),
                discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod, skip)];
    }
}
