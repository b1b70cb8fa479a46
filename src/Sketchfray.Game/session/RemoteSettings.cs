using System.Text.Json;
using Sketchfray.Engine.Core;

namespace Vornix.XR.MiniGames;

/// <summary>
/// Fetches the remote settings from the room service's web endpoint off the main thread; the Launcher polls
/// <see cref="TryTake"/> each frame so the values are applied on the main thread.
/// </summary>
public sealed class RemoteSettings
{
    static readonly HttpClient _http = new();

    readonly Task<Dictionary<string, string>?> _task;
    bool _taken;

    RemoteSettings(Task<Dictionary<string, string>?> task) => _task = task;

    /// <summary>Starts a request to "{baseUrl}/settings"; a null or empty address completes at once with nothing.</summary>
    public static RemoteSettings Request(string? baseUrl, double timeoutSeconds)
    {
        if (string.IsNullOrWhiteSpace(baseUrl)) return new RemoteSettings(Task.FromResult<Dictionary<string, string>?>(null));
        return new RemoteSettings(Fetch(baseUrl.TrimEnd('/') + "/settings", timeoutSeconds));
    }

    /// <summary>A request that completes at once with the given values (tests, offline boots).</summary>
    public static RemoteSettings FromValues(Dictionary<string, string>? values) => new(Task.FromResult(values));

    static async Task<Dictionary<string, string>?> Fetch(string url, double timeoutSeconds)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(0.1, timeoutSeconds)));
        try
        {
            using var response = await _http.GetAsync(url, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) throw new HttpRequestException($"status {(int)response.StatusCode}");
            var body = await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
            return Parse(body);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or JsonException or InvalidOperationException)
        {
            // The address itself may be secret-free, but the message of a failure stays short and generic.
            throw new RemoteSettingsException(e is OperationCanceledException ? "timed out" : e.GetType().Name);
        }
    }

    /// <summary>Reads a JSON object of the four keys; numbers and strings alike become text.</summary>
    public static Dictionary<string, string> Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            values[p.Name] = p.Value.ValueKind switch
            {
                JsonValueKind.String => p.Value.GetString() ?? "",
                JsonValueKind.Number => p.Value.GetRawText(),
                _ => "",
            };
        }
        return values;
    }

    /// <summary>
    /// Once the request has finished: true and the values (null when it failed, after one log line).
    /// Returns true only once.
    /// </summary>
    public bool TryTake(out Dictionary<string, string>? values)
    {
        values = null;
        if (_taken || !_task.IsCompleted) return false;
        _taken = true;
        if (_task.IsCompletedSuccessfully) values = _task.Result;
        else Log.Info($"Remote settings unavailable ({_task.Exception?.GetBaseException().Message ?? "cancelled"}); using defaults");
        return true;
    }

    /// <summary>Waits for the request (tests only); the game polls instead.</summary>
    public bool Wait(TimeSpan timeout)
    {
        try { return _task.Wait(timeout); }
        catch (AggregateException) { return true; }
    }
}

public sealed class RemoteSettingsException(string message) : Exception(message);
