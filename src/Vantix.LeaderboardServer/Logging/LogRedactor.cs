using System.Text.RegularExpressions;

namespace Vantix.LeaderboardServer.Logging;

/// <summary>
/// Removes API keys from log text. The game sends its key in the query string, and ASP.NET's own
/// request logs print whole URLs, so every "api_key=..." value is blanked, and so is any
/// configured key that shows up anywhere else.
/// </summary>
internal sealed partial class LogRedactor
{
    public const string Mask = "[redacted]";

    private readonly string[] _secrets;

    public LogRedactor(IEnumerable<string> apiKeys)
    {
        // Very short keys would blank ordinary words; the query pattern still covers them.
        _secrets = apiKeys.Where(key => key.Length >= 6)
            .SelectMany(key => new[] { key, Uri.EscapeDataString(key) })
            .Distinct(StringComparer.Ordinal)
            .OrderByDescending(key => key.Length)
            .ToArray();
    }

    public string Redact(string text)
    {
        if (text.Length == 0) return text;
        var result = QueryKey().Replace(text, "${name}" + Mask);
        foreach (var secret in _secrets)
        {
            if (result.Contains(secret, StringComparison.Ordinal)) result = result.Replace(secret, Mask, StringComparison.Ordinal);
        }
        return result;
    }

    public bool NeedsRedaction(string text)
    {
        if (QueryKey().IsMatch(text)) return true;
        foreach (var secret in _secrets)
        {
            if (text.Contains(secret, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    // The parameter name may arrive percent-encoded (api%5Fkey); the value runs to the next
    // separator of a query string or of the surrounding log text.
    [GeneratedRegex(@"(?<name>api(?:_|%5f)key=)[^&\s'""#<>]*", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex QueryKey();
}
