using Xunit.Sdk;

namespace Vantix.LeaderboardServer.Tests.Support;

/// <summary>The theory form of <see cref="StoreFactAttribute"/>.</summary>
[AttributeUsage(AttributeTargets.Method)]
[XunitTestCaseDiscoverer("Vantix.LeaderboardServer.Tests.Support.StoreTheoryDiscoverer", "Vantix.LeaderboardServer.Tests")]
public sealed class StoreTheoryAttribute : TheoryAttribute;
