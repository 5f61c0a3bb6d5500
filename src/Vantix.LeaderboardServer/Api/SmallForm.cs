using System.Buffers;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;

namespace Vantix.LeaderboardServer.Api;

/// <summary>
/// Reads the small plain forms the game sends most (a board request: an id, a base64url key and a
/// number) without ASP.NET's general form reader, whose pipe reading and decoding cost about as
/// much as the rest of a board request on the server. Only a body that reads the same either way
/// is taken here: a known length of at most <see cref="MaxBytes"/>, UTF-8 (or no charset), and
/// nothing but "name=value" pairs joined by "&amp;" of characters that need no decoding, within the
/// form limits. Anything else is left unread for the general reader, which gives its own answer
/// (and its own errors) as before.
/// </summary>
internal static class SmallForm
{
    public const int MaxBytes = 1024;

    /// <summary>The form limits the server sets for the general reader, which a body taken here must keep too.</summary>
    public const int MaxFields = 64, MaxNameLength = 64;

    /// <summary>Null when the body is not one this reader takes; the body is then as it was, unread.</summary>
    public static async ValueTask<IFormCollection?> TryReadAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        if (request.ContentLength is not (> 0 and <= MaxBytes) || !IsPlainUtf8Form(request.ContentType)) return null;
        var length = (int)request.ContentLength.Value;
        var reader = request.BodyReader;
        var read = await reader.ReadAtLeastAsync(length, cancellationToken);
        var body = read.Buffer;
        if (body.Length != length)
        {
            reader.AdvanceTo(body.Start, body.End);
            return null;
        }
        var fields = Parse(body.IsSingleSegment ? body.FirstSpan : body.ToArray());
        // Consumed when taken; otherwise only examined, so the general reader sees the whole body.
        if (fields is null) reader.AdvanceTo(body.Start, body.End);
        else reader.AdvanceTo(body.End);
        return fields is null ? null : new FormCollection(fields);
    }

    private static bool IsPlainUtf8Form(string? contentType)
    {
        // What the game's and .NET's form encoders send.
        if (contentType == "application/x-www-form-urlencoded") return true;
        if (!MediaTypeHeaderValue.TryParse(contentType, out var type)
            || !type.MediaType.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase)) return false;
        foreach (var parameter in type.Parameters)
        {
            if (!parameter.Name.Equals("charset", StringComparison.OrdinalIgnoreCase)
                || !HeaderUtilities.RemoveQuotes(parameter.Value).Equals("utf-8", StringComparison.OrdinalIgnoreCase)) return false;
        }
        return true;
    }

    /// <summary>The fields of a body of undecoded pairs, or null when it holds anything else.</summary>
    internal static Dictionary<string, StringValues>? Parse(ReadOnlySpan<byte> body)
    {
        var fields = new Dictionary<string, StringValues>(StringComparer.OrdinalIgnoreCase);
        var count = 0;
        while (true)
        {
            var end = body.IndexOf((byte)'&');
            var pair = end < 0 ? body : body[..end];
            var equals = pair.IndexOf((byte)'=');
            if (equals <= 0 || equals > MaxNameLength || ++count > MaxFields) return null;
            var name = pair[..equals];
            var value = pair[(equals + 1)..];
            if (!Plain(name) || !Plain(value)) return null;
            var key = System.Text.Encoding.ASCII.GetString(name);
            var text = System.Text.Encoding.ASCII.GetString(value);
            fields[key] = fields.TryGetValue(key, out var held) ? StringValues.Concat(held, text) : new StringValues(text);
            if (end < 0) return fields;
            body = body[(end + 1)..];
        }
    }

    // Letters, digits and the marks a form encoder leaves as they are: no "%", "+", "=" or "&".
    private static bool Plain(ReadOnlySpan<byte> text)
    {
        foreach (var b in text)
        {
            if (!(char.IsAsciiLetterOrDigit((char)b) || b is (byte)'-' or (byte)'_' or (byte)'.' or (byte)'~' or (byte)'*')) return false;
        }
        return true;
    }
}
