namespace Vantix.LeaderboardServer.Tests.Support;

/// <summary>Marks a test class whose store cases need PostgreSQL (see <see cref="PostgresEnvironment"/>).</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class RequiresPostgresAttribute : Attribute;
