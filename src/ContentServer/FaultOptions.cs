namespace ContentServer;

/// <summary>
/// Faults the server injects so that clients can be tested against a misbehaving content server.
/// Shares are probabilities from 0 (never) to 1 (always), drawn per connection or per request.
/// </summary>
public sealed record FaultOptions
{
    /// <summary>Share of accepted connections that are reset at once, before any request is read.</summary>
    public double RefuseShare { get; init; }

    /// <summary>Status (400 to 599) answered instead of the content for <see cref="ErrorShare"/> of requests.</summary>
    public int? ErrorStatus { get; init; }

    /// <summary>Share of requests answered with <see cref="ErrorStatus"/>; 1 when a status is set and this is left out.</summary>
    public double? ErrorShare { get; init; }

    /// <summary>Milliseconds every request waits before its answer is written.</summary>
    public int DelayMilliseconds { get; init; }

    /// <summary>Bytes per second at most that one response body is written at; 0 means no limit.</summary>
    public long BandwidthBytesPerSecond { get; init; }

    /// <summary>Share of responses whose body stops at half its announced length, after which the connection closes.</summary>
    public double CutShare { get; init; }

    /// <summary>Share of responses sent without a Content-Length: the body ends when the connection closes.</summary>
    public double NoLengthShare { get; init; }

    /// <summary>Share of requests (version files too) answered "200 OK" with an HTML page, as a captive portal does.</summary>
    public double HtmlShare { get; init; }

    /// <summary>Share of requests answered "200 OK" with a body that claims gzip encoding and is not gzip.</summary>
    public double BadEncodingShare { get; init; }

    /// <summary>Milliseconds between a response's head and the first byte of its body.</summary>
    public int FirstByteDelayMilliseconds { get; init; }

    /// <summary>Seed of the draws, for repeatable runs; none draws from a shared generator.</summary>
    public int? Seed { get; init; }

    public static FaultOptions None { get; } = new();

    internal double EffectiveErrorShare => ErrorStatus is null ? 0 : ErrorShare ?? 1;

    /// <summary>Throws <see cref="ArgumentException"/> naming the first option that is out of range.</summary>
    public void Validate()
    {
        CheckShare(RefuseShare, "refuse share");
        CheckShare(CutShare, "cut share");
        CheckShare(NoLengthShare, "no-length share");
        CheckShare(HtmlShare, "HTML share");
        CheckShare(BadEncodingShare, "bad-encoding share");
        if (ErrorShare is { } share)
        {
            CheckShare(share, "error share");
            if (ErrorStatus is null)
            {
                throw new ArgumentException("an error share needs an error status");
            }
        }
        if (ErrorStatus is { } status && (status < 400 || status > 599))
        {
            throw new ArgumentException($"error status {status} is not between 400 and 599");
        }
        if (DelayMilliseconds < 0)
        {
            throw new ArgumentException($"delay {DelayMilliseconds} ms is negative");
        }
        if (FirstByteDelayMilliseconds < 0)
        {
            throw new ArgumentException($"first-byte delay {FirstByteDelayMilliseconds} ms is negative");
        }
        if (BandwidthBytesPerSecond < 0)
        {
            throw new ArgumentException($"bandwidth {BandwidthBytesPerSecond} bytes/s is negative");
        }
    }

    private static void CheckShare(double share, string name)
    {
        if (double.IsNaN(share) || share < 0 || share > 1)
        {
            throw new ArgumentException($"{name} {share} is not between 0 and 1");
        }
    }
}
