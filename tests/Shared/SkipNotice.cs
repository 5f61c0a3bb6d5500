using System.Collections.Concurrent;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Vantix.TestSupport;

/// <summary>
/// One line per skip reason in the run's output: the test list names a skipped test but not why
/// (that needs a detailed logger), and one reason shared by many tests need not be read many times.
/// </summary>
internal static class SkipNotice
{
    private static readonly ConcurrentDictionary<string, bool> Said = new();

    public static void Once(IMessageSink sink, string reason)
    {
        if (Said.TryAdd(reason, true))
        {
            sink.OnMessage(new DiagnosticMessage("Skipped: " + reason));
        }
    }
}
