namespace Vantix.LeaderboardServer.Hosting;

/// <summary>A setting that keeps the server from starting; the message names it.</summary>
public sealed class LeaderboardConfigurationException(string message) : Exception(message);
