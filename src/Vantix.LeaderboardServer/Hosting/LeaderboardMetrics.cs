/*
 * Creates the server's counters, histograms and gauge on one meter, then turns each reported event
 * into measurements on them. The instruments are made once in the constructor; callers push
 * commits, refreshes and refusals through the methods as they happen. Board sizes go the other
 * way: they are pulled through a delegate whenever a listener collects.
 */
using System.Diagnostics.Metrics;

namespace Vantix.LeaderboardServer.Hosting;

/// <summary>
/// The server's own instruments, beside ASP.NET's (requests by route and status), the runtime's
/// and Npgsql's. Names follow OpenTelemetry's conventions; a Prometheus scrape shows them with
/// dots as underscores and the unit and "_total" appended.
/// </summary>
internal sealed class LeaderboardMetrics
{
    /// <summary>
    /// The host passes this same name to AddMeter; a meter whose name is not registered there is
    /// not exported.
    /// </summary>
    public const string MeterName = "Vantix.LeaderboardServer";

    private readonly Counter<long> _postsStored;
    private readonly Histogram<int> _batchSize;
    private readonly Histogram<double> _commitTime;
    private readonly Counter<long> _refreshes;
    private readonly Histogram<double> _refreshTime;
    private readonly Counter<long> _refreshRows;
    private readonly Counter<long> _refusals;

    public LeaderboardMetrics(IMeterFactory meters)
    {
        var meter = meters.Create(MeterName);
        _postsStored = meter.CreateCounter<long>("vantix.posts.stored", "{post}", "Score posts committed by this instance");
        // Bounds are inclusive upper limits: a batch of 3 counts under 4, and one above 1024 lands
        // in the overflow bucket.
        _batchSize = meter.CreateHistogram<int>("vantix.batch.size", "{post}", "Posts committed in one transaction",
            advice: new InstrumentAdvice<int> { HistogramBucketBoundaries = [1, 2, 4, 8, 16, 32, 64, 128, 256, 512, 1024] });
        _commitTime = meter.CreateHistogram<double>("vantix.batch.commit.duration", "s", "Time to write and commit one batch",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.0005, 0.001, 0.002, 0.005, 0.01, 0.02, 0.05, 0.1, 0.25, 0.5, 1, 2.5] });
        _refreshes = meter.CreateCounter<long>("vantix.board.refreshes", "{refresh}",
            "Refreshes of a board's copy from the database, by kind (incremental or full) and cause");
        _refreshTime = meter.CreateHistogram<double>("vantix.board.refresh.duration", "s", "Time of one board refresh, by kind",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.0005, 0.001, 0.002, 0.005, 0.01, 0.02, 0.05, 0.1, 0.5, 1, 5, 30] });
        _refreshRows = meter.CreateCounter<long>("vantix.board.refresh.rows", "{row}", "Rows read by board refreshes, by kind");
        _refusals = meter.CreateCounter<long>("vantix.refusals", "{refusal}",
            "Requests and connections refused by a limit (per_address, per_player, new_players, connection_cap)");
        // The lambda reads Boards at each collection, so it can be assigned after construction;
        // while it is null the gauge reports no measurements.
        meter.CreateObservableGauge("vantix.board.entries", () => Boards?.Invoke() ?? [], "{entry}", "Entries held per board");
    }

    /// <summary>Entries per board, read at each collection.</summary>
    public Func<IEnumerable<Measurement<long>>>? Boards { get; set; }

    public void Committed(int posts, TimeSpan took)
    {
        _postsStored.Add(posts);
        _batchSize.Record(posts);
        _commitTime.Record(took.TotalSeconds);
    }

    /// <summary>
    /// The cause tags only the refresh count; time and rows are split by kind alone, which keeps
    /// their series few.
    /// </summary>
    public void Refreshed(bool full, string cause, int rows, TimeSpan took)
    {
        var kind = new KeyValuePair<string, object?>("kind", full ? "full" : "incremental");
        _refreshes.Add(1, kind, new KeyValuePair<string, object?>("cause", cause));
        _refreshTime.Record(took.TotalSeconds, kind);
        _refreshRows.Add(rows, kind);
    }

    /// <summary>
    /// Each distinct limit value becomes its own time series, so pass a fixed name, not an address
    /// or player id.
    /// </summary>
    public void Refused(string limit) => _refusals.Add(1, new KeyValuePair<string, object?>("limit", limit));
}
