/*
 * Turns each attribution event into a readable log line and a structured record, which keeps
 * absent revenue or transaction ids as nulls.
 */
using Brandolix.Engine;

namespace Brandolix.Services;

/// <summary>Desktop stand-in of the attribution service.</summary>
public sealed class DesktopAttribution : IAttributionService
{
    public const string File = "attribution.jsonl";

    public void TrackEvent(AttributionEvent e)
    {
        // Invariant culture keeps the decimal point on every machine: 1.5 with EUR gives " revenue
        // 1.5 EUR".
        string revenue = e.Revenue is { } r ? $" revenue {r.ToString(System.Globalization.CultureInfo.InvariantCulture)} {e.Currency}" : "";
        string tx = e.TransactionId is { } t ? $" transaction {t}" : "";
        Log.Info($"attribution: event {e.Token}{revenue}{tx}");
        ServiceRecord.Write(File, "event", new Dictionary<string, object?>
        {
            ["token"] = e.Token,
            ["revenue"] = e.Revenue,
            ["currency"] = e.Currency,
            ["transaction_id"] = e.TransactionId,
        });
    }
}
