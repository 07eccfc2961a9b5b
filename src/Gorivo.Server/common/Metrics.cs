/*
 * Counts requests, submitted runs, verification outcomes and drive times in memory, and writes
 * them out as text on demand. The recording methods may run on several threads at once, because
 * they change the shared counters through concurrent dictionaries and interlocked operations. Text
 * reads those counters without resetting them, so each call reports totals since the object was
 * created.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Gorivo.Server.runs;

namespace Gorivo.Server.common;

/// <summary>The process's counters, read by a collector from /metrics in the Prometheus text format.</summary>
public sealed class Metrics
{
    /// <summary>
    /// The key is finished label text, such as route="/x",status="200", which Text puts between
    /// braces as it stands, so each distinct pair becomes its own series.
    /// </summary>
    private readonly ConcurrentDictionary<string, long> _requests = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, long> _verified = new(StringComparer.Ordinal);
    private long _drives, _driveMicros, _submitted;

    public void Request(string route, int status) => _requests.AddOrUpdate($"route=\"{route}\",status=\"{status}\"", 1, (_, n) => n + 1);

    public void Submitted() => Interlocked.Increment(ref _submitted);

    public void Verified(string outcome) => _verified.AddOrUpdate($"outcome=\"{outcome}\"", 1, (_, n) => n + 1);

    public void Drive(DriveResult r)
    {
        Interlocked.Increment(ref _drives);
        // Whole microseconds let the sum be kept by an interlocked add: 1.5 ms is added as 1500,
        // and Text prints it as 0.0015 seconds.
        Interlocked.Add(ref _driveMicros, (long)(r.Took.TotalMilliseconds * 1000));
    }

    public string Text()
    {
        var b = new StringBuilder();
        b.Append("# HELP gorivo_requests_total HTTP requests answered, by route and status.\n# TYPE gorivo_requests_total counter\n");
        // Ordinal sorting keeps the series in a stable order from one call to the next.
        foreach (var (k, v) in _requests.OrderBy(p => p.Key, StringComparer.Ordinal))
            b.Append(CultureInfo.InvariantCulture, $"gorivo_requests_total{{{k}}} {v}\n");
        b.Append("# HELP gorivo_runs_submitted_total Runs taken into the queue.\n# TYPE gorivo_runs_submitted_total counter\n");
        b.Append(CultureInfo.InvariantCulture, $"gorivo_runs_submitted_total {Interlocked.Read(ref _submitted)}\n");
        b.Append("# HELP gorivo_runs_verified_total Runs verified, by outcome (accepted or the refusal's code).\n# TYPE gorivo_runs_verified_total counter\n");
        foreach (var (k, v) in _verified.OrderBy(p => p.Key, StringComparer.Ordinal))
            b.Append(CultureInfo.InvariantCulture, $"gorivo_runs_verified_total{{{k}}} {v}\n");
        b.Append("# HELP gorivo_drive_seconds Time spent driving records with the game.\n# TYPE gorivo_drive_seconds summary\n");
        b.Append(CultureInfo.InvariantCulture, $"gorivo_drive_seconds_sum {Interlocked.Read(ref _driveMicros) / 1e6:0.######}\n");
        b.Append(CultureInfo.InvariantCulture, $"gorivo_drive_seconds_count {Interlocked.Read(ref _drives)}\n");
        return b.ToString();
    }
}
