using Sketchfray.Net.Protocol;
using Sketchfray.Net.Transport;

namespace Sketchfray.Net.Server;

// Forwarded web requests go through a bounded queue: a few run at once, a bounded number wait (per room and per
// server), the rest are refused at once, and none waits longer than the timeout. Counters live on the server thread:
// a request is counted when it is queued and released when its answer is handed back in Poll.
public sealed partial class RoomServer
{
    readonly Dictionary<object, int> _webPerKey = [];
    int _webInFlight;
    SemaphoreSlim? _webSlots;

    /// <summary>Forwarded web requests waiting or running now.</summary>
    public int WebForwardsInFlight => _webInFlight;

    void ForwardWebRequest(Peer peer, WebRequestMessage m)
    {
        void Answer(int code, string body) =>
            Send(peer, new WebResponseMessage(new WebResponse(m.RequestId, m.Name, code, body)), Delivery.ReliableOrdered);

        if (!WebRequestName().IsMatch(m.Name))
        {
            Answer(400, "bad request name");
            return;
        }
        var bytes = PropertyBudget.SizeOf(m.Parameters);
        if (bytes > _config.MaxWebRequestBytes)
        {
            Refusals.Note(Refusal.WebTooBig, $"peer {peer.Id} ({peer.Region.Code}): web request '{m.Name}' of {bytes} bytes");
            Answer(413, $"web request parameters take at most {_config.MaxWebRequestBytes} bytes");
            return;
        }
        // A room shares one allowance; a peer outside any room has its own.
        object key = (object?)peer.Room ?? peer;
        _webPerKey.TryGetValue(key, out var queued);
        if (queued >= _config.MaxWebForwardsPerRoom || _webInFlight >= _config.MaxWebForwards)
        {
            var whose = queued >= _config.MaxWebForwardsPerRoom ? "this room's" : "the server's";
            Refusals.Note(Refusal.WebQueueFull, $"peer {peer.Id} ({peer.Region.Code}): web request '{m.Name}' refused, {whose} queue is full");
            Answer(429, $"too many web requests waiting: {whose} queue is full");
            return;
        }
        _webPerKey[key] = queued + 1;
        _webInFlight++;

        var request = new WebForwardRequest(m.Name, m.Parameters, peer.AppVersion ?? "", peer.Region.Code, peer.UserId, peer.Room?.Name);
        var forwarder = WebForwarder;
        var slots = _webSlots ??= new SemaphoreSlim(_config.WebForwardConcurrency);
        var timeout = TimeSpan.FromMilliseconds(_config.WebRequestTimeoutMs);
        _ = Task.Run(async () =>
        {
            WebResponse response;
            using var deadline = new CancellationTokenSource(timeout);
            var holding = false;
            try
            {
                await slots.WaitAsync(deadline.Token).ConfigureAwait(false);
                holding = true;
                var (code, body) = await forwarder.ForwardAsync(request).WaitAsync(deadline.Token).ConfigureAwait(false);
                response = new WebResponse(m.RequestId, m.Name, code, body);
            }
            catch (OperationCanceledException)
            {
                Refusals.Note(Refusal.WebTimeout, $"web request '{m.Name}' took over {_config.WebRequestTimeoutMs} ms");
                response = new WebResponse(m.RequestId, m.Name, 504, "the web endpoint did not answer in time");
            }
            catch (Exception e)
            {
                Log(NetLogLevel.Error, $"web request '{m.Name}' failed: {e.GetType().Name}");
                response = new WebResponse(m.RequestId, m.Name, 502, "the web endpoint failed");
            }
            finally
            {
                if (holding) slots.Release();
            }
            _webAnswers.Enqueue((peer, response, key));
        });
    }

    void WebForwardDone(object key)
    {
        _webInFlight--;
        if (_webPerKey.TryGetValue(key, out var count) && count > 1) _webPerKey[key] = count - 1;
        else _webPerKey.Remove(key);
    }
}
