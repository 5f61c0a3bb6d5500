using Xunit.Abstractions;

namespace Vantix.LeaderboardServer.Tests.Support;

internal static class StoreSkip
{
    private static readonly string Marker = typeof(RequiresPostgresAttribute).AssemblyQualifiedName!;

    /// <summary>The skip reason for a test method of this class, or null to run it.</summary>
    public static string? For(ITestMethod testMethod) =>
        testMethod.TestClass.Class.GetCustomAttributes(Marker).Any() ? PostgresEnvironment.SkipReason : null;
}
