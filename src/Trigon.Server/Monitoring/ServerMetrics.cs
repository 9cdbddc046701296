/*
 * Collects measurements in memory and prints them as one page of Prometheus text. Verdict records
 * on the instruments, the listener's callbacks receive those values together with ASP.NET Core's
 * request durations, and AddVerify and AddRequest add them to running totals. Callbacks run on the
 * thread that records, possibly several at once, so the totals live in concurrent dictionaries or
 * behind locks. Text reads the totals without resetting them, so counters only grow while the
 * process lives.
 */
using System.Collections.Concurrent;
using System.Diagnostics.Metrics;
using System.Globalization;
using System.Text;

namespace Trigon.Server.Monitoring;

/// <summary>
/// The server's own instruments (meter "Trigon.Server": verdicts by kind, seconds per verification) and a listener
/// that sums them, with ASP.NET Core's request durations (meter "Microsoft.AspNetCore.Hosting"), for
/// <c>/metrics</c> in the Prometheus text format. Only the meters of this process's own host are read, so two
/// servers in one process (the tests) keep apart.
/// </summary>
public sealed class ServerMetrics : IDisposable
{
    public const string MeterName = "Trigon.Server";
    private const string HostingMeter = "Microsoft.AspNetCore.Hosting";
    private const string RequestDuration = "http.server.request.duration";

    /// <summary>Upper bounds of the verification histogram's buckets, in seconds.</summary>
    public static readonly double[] VerifyBuckets = [0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10, 30, 60, 120];

    private readonly Meter _meter;
    private readonly Counter<long> _verdicts;
    private readonly Histogram<double> _verifySeconds;
    private readonly MeterListener _listener = new();

    /// <summary>
    /// Keyed by the kind tag; Text prints only the three kinds it lists, so a new kind must be
    /// added there too.
    /// </summary>
    private readonly ConcurrentDictionary<string, long> _verdictCounts = new(StringComparer.Ordinal);
    /// <summary>
    /// One slot more than there are bounds: the last counts verifications slower than the highest
    /// bound. Each slot holds its own count, not yet the cumulative one.
    /// </summary>
    private readonly long[] _verifyBucketCounts = new long[VerifyBuckets.Length + 1];
    /// <summary>
    /// Guards the bucket counts, the sum and the count together, so that a scrape sees all three
    /// from the same moment.
    /// </summary>
    private readonly Lock _verifyLock = new();
    private double _verifySum;
    private long _verifyCount;
    /// <summary>
    /// One entry for each combination of method, route and status seen; entries are not removed, so
    /// the labels must keep to a small set of values.
    /// </summary>
    private readonly ConcurrentDictionary<(string Method, string Route, int Status), RequestSums> _requests = new();

    /// <summary>
    /// Fields rather than properties, because Interlocked needs a reference to Count. Each instance
    /// is also the lock for its own two values.
    /// </summary>
    private sealed class RequestSums
    {
        public long Count;
        public double Seconds;
    }

    /// <summary>
    /// The callbacks are set before Start, which reports instruments that already exist to
    /// InstrumentPublished; later ones are reported as they are created. ASP.NET Core's instrument
    /// is therefore found whether it is made before or after this object.
    /// </summary>
    public ServerMetrics(IMeterFactory meters)
    {
        _meter = meters.Create(MeterName);
        _verdicts = _meter.CreateCounter<long>("trigon.verdicts", description: "Verification outcomes settled by this process");
        _verifySeconds = _meter.CreateHistogram<double>("trigon.verify.duration", "s", "Wall time of one verification");
        _listener.InstrumentPublished = (instrument, listener) =>
        {
            // A meter made by a factory carries that factory as its scope, which is how another
            // host's meters of the same name are told apart.
            bool ours = ReferenceEquals(instrument.Meter.Scope, meters)
                && (instrument.Meter.Name == MeterName || (instrument.Meter.Name == HostingMeter && instrument.Name == RequestDuration));
            if (ours)
            {
                listener.EnableMeasurementEvents(instrument);
            }
        };
        // Callbacks are chosen by the instrument's number type: the verdict counter arrives here,
        // both durations in the double callback below. A measurement without a text kind tag is
        // not counted.
        _listener.SetMeasurementEventCallback<long>((instrument, value, tags, _) =>
        {
            if (ReferenceEquals(instrument, _verdicts) && Tag(tags, "kind") is string kind)
            {
                _verdictCounts.AddOrUpdate(kind, value, (_, n) => n + value);
            }
        });
        _listener.SetMeasurementEventCallback<double>((instrument, value, tags, _) =>
        {
            if (ReferenceEquals(instrument, _verifySeconds))
            {
                AddVerify(value);
            }
            else if (instrument.Name == RequestDuration)
            {
                AddRequest(tags, value);
            }
        });
        _listener.Start();
    }

    /// <summary>A verdict or a failed attempt: kind "verified", "rejected" or "failed" (an attempt that decided nothing).</summary>
    /// <remarks><paramref name="took"/> is null for a verdict no verification ran for (a run past its attempts).</remarks>
    public void Verdict(string kind, TimeSpan? took)
    {
        // The listener's callback runs inside Add, so the count is already in the totals when this
        // returns.
        _verdicts.Add(1, new KeyValuePair<string, object?>("kind", kind));
        // A null duration leaves the histogram alone, so its count can be lower than the sum of
        // the verdicts.
        if (took is { } t)
        {
            _verifySeconds.Record(t.TotalSeconds);
        }
    }

    private void AddVerify(double seconds)
    {
        int bucket = 0;
        // Bounds are inclusive, as Prometheus's "le" means: 0.05 s and 0.03 s both stop at index 3
        // (bound 0.05), while 200 s passes all 14 bounds and lands in the extra slot, index 14.
        while (bucket < VerifyBuckets.Length && seconds > VerifyBuckets[bucket])
        {
            bucket++;
        }
        lock (_verifyLock)
        {
            _verifyBucketCounts[bucket]++;
            _verifySum += seconds;
            _verifyCount++;
        }
    }

    private void AddRequest(ReadOnlySpan<KeyValuePair<string, object?>> tags, double seconds)
    {
        string method = Tag(tags, "http.request.method") as string ?? "";
        // Paths that matched no route are one series, not one per path a client made up.
        string route = Tag(tags, "http.route") as string ?? "unmatched";
        // A missing status, or one that is not an int, is filed under 0 so the request is still
        // counted.
        int status = Tag(tags, "http.response.status_code") is int code ? code : 0;
        // Two threads may both run the factory for a new key, but GetOrAdd hands both the one
        // stored object, so no request is lost.
        var sums = _requests.GetOrAdd((method, route, status), _ => new RequestSums());
        lock (sums)
        {
            sums.Count++;
            sums.Seconds += seconds;
        }
    }

    /// <summary>
    /// Gives the first tag of that name; null means absent or a null value, and callers treat the
    /// two alike.
    /// </summary>
    private static object? Tag(ReadOnlySpan<KeyValuePair<string, object?>> tags, string name)
    {
        foreach (var tag in tags)
        {
            if (tag.Key == name)
            {
                return tag.Value;
            }
        }
        return null;
    }

    /// <summary>
    /// The text <c>/metrics</c> answers: the queue as the database holds it now (null when it did not answer),
    /// this process's workers, verdicts, verification times and requests.
    /// </summary>
    public string Text((long Depth, double OldestSeconds)? queue, int workers)
    {
        var text = new StringBuilder();
        Family(text, "trigon_database_up", "gauge", "1 when the database answered this scrape");
        Sample(text, "trigon_database_up", "", queue is null ? 0 : 1);
        // Without an answer the queue's series are left out rather than printed as 0, which would
        // look like an empty queue.
        if (queue is { } q)
        {
            Family(text, "trigon_queue_depth", "gauge", "Runs waiting for a verdict in the queue (all servers)");
            Sample(text, "trigon_queue_depth", "", q.Depth);
            Family(text, "trigon_queue_oldest_seconds", "gauge", "Age of the oldest run in the queue; 0 when it is empty");
            Sample(text, "trigon_queue_oldest_seconds", "", q.OldestSeconds);
        }
        Family(text, "trigon_workers", "gauge", "Verification workers in this process");
        Sample(text, "trigon_workers", "", workers);

        Family(text, "trigon_verdicts_total", "counter", "Verifications settled by this process, by kind (failed: an attempt that decided nothing)");
        // A fixed list, so each kind appears as 0 before its first verdict and its series exists
        // from the first scrape.
        foreach (string kind in (string[])["verified", "rejected", "failed"])
        {
            Sample(text, "trigon_verdicts_total", Labels(("kind", kind)), _verdictCounts.GetValueOrDefault(kind));
        }

        Family(text, "trigon_verify_seconds", "histogram", "Wall time of one verification by this process");
        long[] buckets;
        double sum;
        long count;
        // Only the copying is done under the lock; formatting afterwards does not hold up threads
        // that are recording.
        lock (_verifyLock)
        {
            buckets = (long[])_verifyBucketCounts.Clone();
            sum = _verifySum;
            count = _verifyCount;
        }
        // Prometheus buckets include all smaller ones. With runs of 0.03 s and 200 s, le 0.025
        // prints 0, le 0.05 up to 120 print 1, and +Inf prints 2, the same as the count.
        long cumulative = 0;
        for (int i = 0; i < buckets.Length; i++)
        {
            cumulative += buckets[i];
            string le = i < VerifyBuckets.Length ? Number(VerifyBuckets[i]) : "+Inf";
            Sample(text, "trigon_verify_seconds_bucket", Labels(("le", le)), cumulative);
        }
        Sample(text, "trigon_verify_seconds_sum", "", sum);
        Sample(text, "trigon_verify_seconds_count", "", count);

        Family(text, "trigon_http_requests_total", "counter", "Requests answered by this process, by method, route and status");
        // The list fixes which series both families below print, and in what order. The sums in it
        // stay live, so the second family may already include requests that finished after the
        // first was written.
        var requests = _requests.OrderBy(r => r.Key.Route, StringComparer.Ordinal).ThenBy(r => r.Key.Method, StringComparer.Ordinal)
            .ThenBy(r => r.Key.Status).ToList();
        foreach (var (key, sums) in requests)
        {
            Sample(text, "trigon_http_requests_total", RequestLabels(key), Interlocked.Read(ref sums.Count));
        }
        Family(text, "trigon_http_request_seconds", "summary", "Time spent answering requests, by method, route and status");
        foreach (var (key, sums) in requests)
        {
            double seconds;
            long n;
            // Seconds and count are read as a pair; otherwise a request added between the two
            // reads would skew the average computed from them.
            lock (sums)
            {
                seconds = sums.Seconds;
                n = sums.Count;
            }
            Sample(text, "trigon_http_request_seconds_sum", RequestLabels(key), seconds);
            Sample(text, "trigon_http_request_seconds_count", RequestLabels(key), n);
        }
        return text.ToString();
    }

    private static string RequestLabels((string Method, string Route, int Status) key) =>
        Labels(("method", key.Method), ("route", key.Route), ("status", key.Status.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// Must come before the family's samples, and once for each family, as the text format expects.
    /// </summary>
    private static void Family(StringBuilder text, string name, string type, string help) =>
        text.Append("# HELP ").Append(name).Append(' ').Append(help).Append('\n')
            .Append("# TYPE ").Append(name).Append(' ').Append(type).Append('\n');

    /// <summary>
    /// Whole counts are passed as double too, which is exact up to 2^53.
    /// </summary>
    private static void Sample(StringBuilder text, string name, string labels, double value) =>
        text.Append(name).Append(labels).Append(' ').Append(Number(value)).Append('\n');

    /// <summary>
    /// The invariant culture keeps the decimal point whatever the machine's locale, and "R" gives
    /// digits that read back to the same value: 0.005 prints as 0.005.
    /// </summary>
    private static string Number(double value) => double.IsPositiveInfinity(value) ? "+Inf" : value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>Labels in braces, each value escaped as the format asks (backslash, double quote, line feed).</summary>
    internal static string Labels(params (string Name, string Value)[] labels) =>
        "{" + string.Join(",", labels.Select(l => $"{l.Name}=\"{l.Value.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n")}\"")) + "}";

    public void Dispose()
    {
        // The listener goes first, so measurements stop arriving before the meter is disposed.
        _listener.Dispose();
        _meter.Dispose();
    }
}
