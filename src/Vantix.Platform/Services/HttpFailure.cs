namespace Vantix.Platform;

/// <summary>Why a transfer ended without a reply, in the few kinds a player can act on.</summary>
public enum HttpFailure
{
    /// <summary>The transfer produced a reply (which may still carry an error status).</summary>
    None,

    /// <summary>No connection could be made: no network, an unknown host, a refused port.</summary>
    Offline,

    /// <summary>The reply (headers and body together) did not arrive within the time-out.</summary>
    TimedOut,

    /// <summary>The reply was larger than the client takes.</summary>
    TooLarge,

    /// <summary>Anything else: a malformed reply, a bad address, a connection cut mid-reply.</summary>
    Other,
}
