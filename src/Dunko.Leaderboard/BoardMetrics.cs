using System.Collections.Concurrent;
using Prometheus;

namespace Dunko.Leaderboard;

/// <summary>
/// The board's counters in a registry of its own (so two boards in one process count apart), served
/// in Prometheus's text format.
/// </summary>
public sealed class BoardMetrics
{
    private readonly CollectorRegistry _registry = Metrics.NewCustomRegistry();
    private readonly Counter _requests;
    private readonly Counter _refusals;
    private readonly Counter _storeErrors;
    private readonly Histogram _latency;
    // Labelled children looked up once per label set, not per request.
    private readonly ConcurrentDictionary<(string, int), Counter.Child> _requestChildren = new();

    public BoardMetrics()
    {
        var f = Metrics.WithCustomRegistry(_registry);
        _requests = f.CreateCounter("dunko_board_requests_total", "Requests answered, by kind and status code.",
            new CounterConfiguration { LabelNames = ["kind", "status"] });
        _refusals = f.CreateCounter("dunko_board_refusals_total", "Requests refused, by reason.",
            new CounterConfiguration { LabelNames = ["reason"] });
        _storeErrors = f.CreateCounter("dunko_board_store_errors_total", "Store calls that failed or timed out.",
            new CounterConfiguration { LabelNames = ["kind"] });
        _latency = f.CreateHistogram("dunko_board_request_duration_seconds", "Time from the request to its answer, by kind.",
            new HistogramConfiguration
            {
                LabelNames = ["kind"],
                // 0.25 ms to about 8 s.
                Buckets = Histogram.ExponentialBuckets(0.00025, 2, 16),
            });
        foreach (var reason in Refusals) _refusals.WithLabels(reason);
        foreach (var kind in new[] { "error", "timeout" }) _storeErrors.WithLabels(kind);
    }

    /// <summary>Every reason a request is refused for; each is shown from the start, at 0.</summary>
    public static readonly string[] Refusals = ["wrong_code", "bad_name", "bad_score", "bad_range", "not_found", "method", "rate_limited"];

    public void Record(string kind, int status, string outcome, double seconds)
    {
        _requestChildren.GetOrAdd((kind, status), k => _requests.WithLabels(k.Item1, k.Item2.ToString(System.Globalization.CultureInfo.InvariantCulture))).Inc();
        _latency.WithLabels(kind).Observe(seconds);
        switch (outcome)
        {
            case "ok": break;
            case "store_error": _storeErrors.WithLabels("error").Inc(); break;
            case "store_timeout": _storeErrors.WithLabels("timeout").Inc(); break;
            default: _refusals.WithLabels(outcome).Inc(); break;
        }
    }

    public Task WriteAsync(Stream to, CancellationToken ct) => _registry.CollectAndExportAsTextAsync(to, ct);
}
