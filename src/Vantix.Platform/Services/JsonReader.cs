using System.Text.Json;

namespace Vantix.Platform;

/// <summary>Fills a record's public fields by name from a JSON object. Fields missing from the JSON keep their defaults.</summary>
public static class JsonReader
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>Returns false (and a default record) when the text is not a JSON object of that shape.</summary>
    public static bool TryRead<T>(string text, out T record, out string error) where T : new()
    {
        try
        {
            using (var doc = JsonDocument.Parse(text))
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                {
                    record = new T();
                    error = $"expected a JSON object, got {doc.RootElement.ValueKind}";
                    return false;
                }
            }
            record = JsonSerializer.Deserialize<T>(text, Options) ?? new T();
            error = "";
            return true;
        }
        catch (JsonException e)
        {
            record = new T();
            error = e.Message;
            return false;
        }
    }
}
