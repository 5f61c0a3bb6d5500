using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Vantix.LeaderboardServer.Api;

/// <summary>
/// Reads form fields strictly: a field may appear once, and integers are plain decimal with an
/// optional leading "-" (the game writes them that way). The first problem found is kept in
/// <see cref="Error"/> and later reads return defaults.
/// </summary>
internal sealed class FormFields(IFormCollection form)
{
    public string? Error { get; private set; }

    public string? Text(string name, bool required)
    {
        if (Error is not null) return null;
        if (!form.TryGetValue(name, out var values))
        {
            if (required) Error = $"missing field {name}";
            return null;
        }
        if (values.Count != 1)
        {
            Error = $"field {name} given more than once";
            return null;
        }
        return values[0] ?? "";
    }

    public int Int(string name, int min, int max, bool required = true, int fallback = 0)
    {
        var text = Text(name, required);
        if (text is null) return fallback;
        if (!TryParseInteger(text, out var value) || value < min || value > max)
        {
            Error = $"{name} must be a whole number from {min} to {max}";
            return fallback;
        }
        return value;
    }

    public void Fail(string error) => Error ??= error;

    /// <summary>Plain decimal with an optional leading "-", within 32 bits; no spaces, no "+".</summary>
    public static bool TryParseInteger(string text, out int value)
    {
        value = 0;
        var start = text.StartsWith('-') ? 1 : 0;
        if (text.Length == start || text.Length - start > 10) return false;
        for (var i = start; i < text.Length; i++)
        {
            if (!char.IsAsciiDigit(text[i])) return false;
        }
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }
}
