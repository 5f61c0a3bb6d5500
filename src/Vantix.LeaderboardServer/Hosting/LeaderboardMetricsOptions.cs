namespace Vantix.LeaderboardServer.Hosting;

/// <summary>
/// Where the OpenTelemetry metrics go: nowhere (the default in-process), a Prometheus scrape
/// endpoint on the server's own port, or an OTLP collector.
/// </summary>
public sealed class LeaderboardMetricsOptions
{
    /// <summary>"None", "Prometheus" or "Otlp" (any case).</summary>
    public string Exporter { get; set; } = "None";

    /// <summary>The scrape path for "Prometheus"; answered without the API key, so keep it off the public side of a proxy.</summary>
    public string ScrapePath { get; set; } = "/metrics";

    /// <summary>The collector for "Otlp"; empty takes OpenTelemetry's default (OTEL_EXPORTER_OTLP_ENDPOINT, else localhost:4317).</summary>
    public string? OtlpEndpoint { get; set; }

    /// <summary>How often metrics are pushed to the collector ("Otlp").</summary>
    public int OtlpIntervalSeconds { get; set; } = 15;

    internal bool Prometheus => string.Equals(Exporter, "Prometheus", StringComparison.OrdinalIgnoreCase);

    internal bool Otlp => string.Equals(Exporter, "Otlp", StringComparison.OrdinalIgnoreCase);

    internal void Validate()
    {
        LeaderboardServerOptions.Require(Prometheus || Otlp || string.Equals(Exporter, "None", StringComparison.OrdinalIgnoreCase),
            "Metrics:Exporter must be None, Prometheus or Otlp.");
        LeaderboardServerOptions.Require(!Prometheus || ScrapePath.StartsWith('/'), "Metrics:ScrapePath must start with /.");
        LeaderboardServerOptions.Require(!Otlp || string.IsNullOrWhiteSpace(OtlpEndpoint) || Uri.TryCreate(OtlpEndpoint, UriKind.Absolute, out _),
            "Metrics:OtlpEndpoint must be an absolute URL.");
        LeaderboardServerOptions.Require(OtlpIntervalSeconds is >= 1 and <= 3600, "Metrics:OtlpIntervalSeconds must be 1 to 3600.");
    }
}
