/*
 * Publishes the shards' running totals as Prometheus metrics in a registry of their own. The
 * constructor creates the metrics once and registers a callback that the registry runs before each
 * collection. That callback reads the shards, sets the gauges and raises the counters, so nothing
 * here changes between scrapes. Most figures are labelled with the shard's index, while drops are
 * summed over the shards by reason.
 */
using Prometheus;

namespace Sketchfray.Net.Server;

/// <summary>The node's figures in the Prometheus text format, read from the shards when scraped (the shards keep plain
/// counters; nothing is added to their loops).</summary>
public sealed class ServiceMetrics
{
    readonly RoomService _service;

    /// <summary>The registry the /metrics endpoint serves (one per node, so test nodes in one process stay apart).</summary>
    public CollectorRegistry Registry { get; } = Prometheus.Metrics.NewCustomRegistry();

    public ServiceMetrics(RoomService service)
    {
        _service = service;
        var factory = Prometheus.Metrics.WithCustomRegistry(Registry);
        var rooms = factory.CreateGauge("sketchfray_rooms", "Rooms open on this node, by shard.", "shard");
        var peers = factory.CreateGauge("sketchfray_peers", "Connections on this node, by shard.", "shard");
        var received = factory.CreateCounter("sketchfray_messages_in_total", "Messages received and handled, by shard.", "shard");
        var sent = factory.CreateCounter("sketchfray_messages_out_total", "Packets sent, by shard.", "shard");
        var redirects = factory.CreateCounter("sketchfray_redirects_total", "Creates and joins sent to another shard or node.", "shard");
        var busy = factory.CreateCounter("sketchfray_shard_busy_seconds_total", "Seconds a shard's loop spent receiving and handling, or flushing.", "shard", "phase");
        var update = factory.CreateGauge("sketchfray_shard_update_seconds", "Mean duration of one transport update of a shard, over its last period.", "shard");
        var drops = factory.CreateCounter("sketchfray_drops_total", "Messages, operations and connections refused or dropped, by reason.", "reason");
        var web = factory.CreateGauge("sketchfray_web_forwards_in_flight", "Forwarded web requests waiting or running.");
        var draining = factory.CreateGauge("sketchfray_draining", "1 while the node makes no new rooms.");
        // Totals seen at the previous scrape, kept by the callback. The array is sized once, so
        // the number of shards must not grow afterwards. It starts at zero, so the first mean
        // covers the time since the shard began counting.
        var lastUpdate = new (long Updates, double Milliseconds)[service.Shards.Count];

        Registry.AddBeforeCollectCallback(() =>
        {
            var byReason = new Dictionary<string, long>();
            long rateLimited = 0, inFlight = 0;
            for (var i = 0; i < service.Shards.Count; i++)
            {
                var shard = service.Shards[i];
                var label = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                rooms.WithLabels(label).Set(shard.RoomCountSnapshot);
                peers.WithLabels(label).Set(shard.PeerCountSnapshot);
                // IncTo raises a counter to the given total and never lowers it, so the shard has
                // to supply running totals, not amounts since the last scrape.
                received.WithLabels(label).IncTo(shard.Handled);
                sent.WithLabels(label).IncTo(shard.Sent);
                redirects.WithLabels(label).IncTo(shard.Redirects);
                busy.WithLabels(label, "receive").IncTo(shard.ReceiveSeconds);
                busy.WithLabels(label, "flush").IncTo(shard.FlushSeconds);
                var (updates, milliseconds) = shard.TransportUpdates;
                var (lastCount, lastMs) = lastUpdate[i];
                // Going from 100 updates and 50 ms to 300 and 90 ms gives 40 / 200 = 0.2 ms, set
                // as 0.0002 s. Without new updates the gauge keeps its last value, which also
                // avoids dividing by zero.
                if (updates > lastCount) update.WithLabels(label).Set((milliseconds - lastMs) / (updates - lastCount) / 1000);
                lastUpdate[i] = (updates, milliseconds);
                // Goes through the whole enum, so a reason that has not occurred is still
                // published, with the value 0.
                foreach (var reason in Enum.GetValues<Refusal>())
                    byReason[reason.ToString()] = byReason.GetValueOrDefault(reason.ToString()) + shard.Refusals.Count(reason);
                rateLimited += shard.RateLimited;
                inFlight += shard.WebForwardsInFlight;
            }
            // The per-message rate limit has its own counter on the shard; the refusal log only sees its lines.
            byReason[nameof(Refusal.RateLimited)] = rateLimited;
            // Done after the sum over shards: with counts of 3 and 5 the counter must reach 8,
            // while calling IncTo per shard would leave it at 5.
            foreach (var (reason, count) in byReason) drops.WithLabels(reason).IncTo(count);
            web.Set(inFlight);
            draining.Set(_service.Draining ? 1 : 0);
        });
    }
}
