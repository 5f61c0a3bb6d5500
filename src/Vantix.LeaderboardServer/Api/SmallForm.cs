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
/// nothing but "name=value" pairs joined by "&amp;", names that need no decoding and values whose
/// escapes stand for ASCII, within the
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

    /// <summary>The fields of such a body, or null when it holds anything else.</summary>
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
            if (!Plain(name) || Decoded(value) is not { } text) return null;
            var key = System.Text.Encoding.ASCII.GetString(name);
            fields[key] = fields.TryGetValue(key, out var held) ? StringValues.Concat(held, text) : new StringValues(text);
            if (end < 0) return fields;
            body = body[(end + 1)..];
        }
    }

    /// <summary>
    /// A value as the general reader decodes it ("+" a space, "%XX" its byte), or null when it holds
    /// anything whose reading could differ: a stray "%", or an escape beyond ASCII (a UTF-8 sequence).
    /// The game's kill log ("1%3A12%7C...") and names with spaces come this way.
    /// </summary>
    private static string? Decoded(ReadOnlySpan<byte> value)
    {
        var length = 0;
        var plain = true;
        for (var i = 0; i < value.Length; i++, length++)
        {
            var b = value[i];
            if (b is (byte)'%' or (byte)'+') plain = false;
            if (b == (byte)'%')
            {
                if (i + 2 >= value.Length) return null;
                if (Hex(value[i + 1]) is not (>= 0 and < 8) || Hex(value[i + 2]) < 0) return null;
                i += 2;
            }
            else if (b != (byte)'+' && !PlainByte(b)) return null;
        }
        if (plain) return System.Text.Encoding.ASCII.GetString(value);
        // Bodies are at most MaxBytes long, so the decoded value fits on the stack.
        Span<char> chars = stackalloc char[length];
        var at = 0;
        for (var i = 0; i < value.Length; i++)
        {
            var b = value[i];
            chars[at++] = b switch
            {
                (byte)'+' => ' ',
                (byte)'%' => (char)((Hex(value[i + 1]) << 4) | Hex(value[i + 2])),
                _ => (char)b,
            };
            if (b == (byte)'%') i += 2;
        }
        return new string(chars);
    }

    private static int Hex(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => -1,
    };

    private static bool PlainByte(byte b) =>
        char.IsAsciiLetterOrDigit((char)b) || b is (byte)'-' or (byte)'_' or (byte)'.' or (byte)'~' or (byte)'*';

    // Letters, digits and the marks a form encoder leaves as they are: no "%", "+", "=" or "&".
    private static bool Plain(ReadOnlySpan<byte> text)
    {
        foreach (var b in text)
        {
            if (!PlainByte(b)) return false;
        }
        return true;
    }
}
