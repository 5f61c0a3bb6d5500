namespace Vantix.LeaderboardServer.Logging;

/// <summary>Stands in for a logged exception whose text held a key; prints the redacted text.</summary>
internal sealed class RedactedException(string redactedText) : Exception("(redacted)")
{
    public override string ToString() => redactedText;
}
