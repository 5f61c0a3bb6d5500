using Xunit.Sdk;

namespace Vantix.LeaderboardServer.Tests.Support;

/// <summary>
/// A fact that runs once per storage back end: in a class marked <see cref="RequiresPostgresAttribute"/>
/// it is skipped, with the reason shown, when no PostgreSQL is configured.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
[XunitTestCaseDiscoverer("Vantix.LeaderboardServer.Tests.Support.StoreFactDiscoverer", "Vantix.LeaderboardServer.Tests")]
public sealed class StoreFactAttribute : FactAttribute;
