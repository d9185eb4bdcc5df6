/*
 * Holds what the simulated formats share: identity, load time, the destroyed state and the paid
 * event. A subclass calls RaisePaid for an impression and Raise for its other events, and both
 * hand the handlers to the network's worker thread. Destroy runs once and leaves the clearing of
 * the screen to the subclass through OnDestroyed.
 */
using Shell.Platform;

namespace Platform.Desktop.Ads;

/// <summary>An ad the simulated network filled: its format, unit, response and what its impressions earn.</summary>
public abstract class SimulatedAd : IPaidAd
{
    private static readonly string[] Advertisers = ["Lumen Tea House", "Orbit Bicycles", "Paper Crane Books", "Harbor Lights Travel"];

    protected SimulatedAd(SimulatedAdNetwork network, SimulatedFormat format, string adUnitId, ResponseInfo response)
    {
        Network = network;
        Format = format;
        AdUnitId = adUnitId;
        Response = response;
        LoadedAt = network.Now;
        // Derives the name from the response id, so the same id gives the same advertiser. The
        // characters of "sim-000001" add up to 663, and 663 % 4 = 3 picks the fourth name;
        // "sim-000002" wraps round to the first.
        Advertiser = Advertisers[response.ResponseId.Sum(c => c) % Advertisers.Length];
    }

    public event Action<AdValue>? OnAdPaid;

    public SimulatedFormat Format { get; }

    public string AdUnitId { get; }

    public ResponseInfo Response { get; }

    /// <summary>The made-up advertiser the creative shows.</summary>
    public string Advertiser { get; }

    public double LoadedAt { get; }

    public bool IsDestroyed { get; private set; }

    protected SimulatedAdNetwork Network { get; }

    protected FormatScript Script => Network.Script.For(Format);

    public ResponseInfo? GetResponseInfo() => IsDestroyed ? null : Response;

    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }
        // Set before OnDestroyed, because the subclass's clean-up may read it, as the banner's
        // Draw does.
        IsDestroyed = true;
        Network.Record("destroy", ("format", Format.ToString()), ("response_id", Response.ResponseId));
        OnDestroyed();
    }

    /// <summary>Takes whatever the ad draws off the screen.</summary>
    protected abstract void OnDestroyed();

    /// <summary>An impression: the paid event with the script's value.</summary>
    protected void RaisePaid()
    {
        FormatScript script = Script;
        var value = new AdValue(script.RevenueMicros, script.Currency, script.Precision);
        Network.Record("paid", ("format", Format.ToString()), ("ad_unit_id", AdUnitId), ("value_micros", value.Value),
            ("currency", value.CurrencyCode), ("precision", value.Precision.ToString()));
        // The subscribers are looked up when the worker runs this, not when the impression
        // happens.
        Network.Raise(() => OnAdPaid?.Invoke(value));
    }

    /// <summary>
    /// Takes the event's handlers as they are at the call; with no subscriber the argument is null
    /// and nothing is queued.
    /// </summary>
    protected void Raise(Action? handlers)
    {
        if (handlers != null)
        {
            Network.Raise(handlers);
        }
    }
}
