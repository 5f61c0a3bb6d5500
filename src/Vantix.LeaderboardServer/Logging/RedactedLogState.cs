/*
 * Copies a log or scope state once through the redactor, so that providers read its pairs or its
 * text from the copy and the state object itself is not kept.
 */
using System.Collections;

namespace Vantix.LeaderboardServer.Logging;

/// <summary>Log state whose text and values have been redacted.</summary>
internal sealed class RedactedLogState : IReadOnlyList<KeyValuePair<string, object?>>
{
    private readonly KeyValuePair<string, object?>[] _values;
    private readonly string _text;

    private RedactedLogState(KeyValuePair<string, object?>[] values, string text)
    {
        _values = values;
        _text = text;
    }

    /// <summary>
    /// Log passes its already redacted message as formatted, which is stored as it is; BeginScope
    /// passes none, so the state's own text is redacted here.
    /// </summary>
    public static RedactedLogState From<TState>(TState state, LogRedactor redactor, string? formatted = null)
    {
        // A state that is not a sequence of pairs, such as a plain string, gets no values and
        // survives only as text.
        var values = state is IEnumerable<KeyValuePair<string, object?>> pairs
            ? pairs.Select(pair => new KeyValuePair<string, object?>(pair.Key, RedactValue(pair.Value, redactor))).ToArray()
            : [];
        return new RedactedLogState(values, formatted ?? redactor.Redact(state?.ToString() ?? ""));
    }

    /// <summary>
    /// Strings implement IConvertible too, so their case must come first or they would be returned
    /// unredacted.
    /// </summary>
    private static object? RedactValue(object? value, LogRedactor redactor) => value switch
    {
        null => null,
        string text => redactor.Redact(text),
        // Numbers, booleans and the like cannot hold a key; anything else is kept only as text.
        IConvertible convertible => convertible,
        _ => redactor.Redact(value.ToString() ?? ""),
    };

    public KeyValuePair<string, object?> this[int index] => _values[index];

    public int Count => _values.Length;

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator() => ((IEnumerable<KeyValuePair<string, object?>>)_values).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => _text;
}
