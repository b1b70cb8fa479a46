/*
 * Turns a client's named request into a JSON POST and reduces the outcome to a status code and a
 * text. ForwardAsync builds the address from the configuration, takes the body from ToJson, and
 * answers timeouts and connection failures with 5xx codes instead of exceptions. ToJson writes the
 * fixed fields and hands the parameters to WriteValue, which calls itself for nested containers
 * and leaves floats to WriteFloat. Calls share only the static HTTP client and the configuration;
 * content, timeout and buffers belong to one call.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Sketchfray.Net.Protocol;

namespace Sketchfray.Net.Server;

/// <summary>A named web request a client asked the service to forward.</summary>
public sealed record WebForwardRequest(string Name, object? Parameters, string AppVersion, string Region, string UserId, string? RoomName);

/// <summary>Sends forwarded web requests to the configured endpoint; runs off the server thread.</summary>
public interface IWebForwarder
{
    /// <summary>Sends the request and returns the HTTP status and body (or a 5xx code of ours when it could not).</summary>
    Task<(int Code, string Body)> ForwardAsync(WebForwardRequest request);
}

/// <summary>POSTs each request as JSON to {WebhookForwardUrl}/{name}, with a timeout.</summary>
public sealed class HttpWebForwarder : IWebForwarder
{
    /// <summary>
    /// Shared by all instances because HttpClient pools its connections; a client per request would
    /// leave sockets lingering. Its own default timeout of 100 seconds also applies, and ends in
    /// the same 504.
    /// </summary>
    static readonly HttpClient Http = new();
    readonly ServerConfig _config;

    public HttpWebForwarder(ServerConfig config) => _config = config;

    public async Task<(int Code, string Body)> ForwardAsync(WebForwardRequest request)
    {
        if (string.IsNullOrEmpty(_config.WebhookForwardUrl)) return (503, "web requests are not configured on this service");
        // A base ending in "/hook/" and the name "a/b" give "/hook/a%2Fb": one slash at the join,
        // and the name's own slash escaped.
        var url = _config.WebhookForwardUrl.TrimEnd('/') + "/" + Uri.EscapeDataString(request.Name);
        using var content = new StringContent(ToJson(request), Encoding.UTF8, "application/json");
        // One allowance covers both the POST and reading the answer. A value of -1 means no limit.
        using var timeout = new CancellationTokenSource(_config.WebRequestTimeoutMs);
        try
        {
            using var response = await Http.PostAsync(url, content, timeout.Token).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
            // Counts encoded bytes, not characters: "é" takes two. An answer of exactly the limit
            // still passes.
            if (Encoding.UTF8.GetByteCount(body) > CodecLimits.MaxStringBytes) return (502, "the web endpoint's answer is too long");
            // The endpoint's error statuses pass through with their bodies; a 404 is an answer
            // here, not a failure.
            return ((int)response.StatusCode, body);
        }
        catch (OperationCanceledException) { return (504, "the web endpoint did not answer in time"); }
        catch (HttpRequestException) { return (502, "the web endpoint could not be reached"); }
    }

    /// <summary>The body sent: who asks, from where, and the parameters as JSON.</summary>
    public static string ToJson(WebForwardRequest request)
    {
        using var stream = new MemoryStream();
        // The inner block disposes the writer, which flushes its buffer into the stream; reading
        // the stream before that would miss JSON.
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            json.WriteString("Name", request.Name);
            json.WriteString("AppVersion", request.AppVersion);
            json.WriteString("Region", request.Region);
            json.WriteString("UserId", request.UserId);
            if (request.RoomName != null) json.WriteString("RoomName", request.RoomName);
            else json.WriteNull("RoomName");
            json.WritePropertyName("Parameters");
            WriteValue(json, request.Parameters);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    static void WriteValue(Utf8JsonWriter json, object? value)
    {
        switch (value)
        {
            case null: json.WriteNullValue(); break;
            case bool b: json.WriteBooleanValue(b); break;
            case string s: json.WriteStringValue(s); break;
            // Convert unboxes whichever integer type is inside; a direct cast to long would throw
            // on a boxed int.
            case byte or short or int or long: json.WriteNumberValue(Convert.ToInt64(value)); break;
            case float f: WriteFloat(json, f); break;
            case double d: if (double.IsFinite(d)) json.WriteNumberValue(d); else json.WriteNullValue(); break;
            case Vector2 v: json.WriteStartObject(); json.WritePropertyName("x"); WriteFloat(json, v.X); json.WritePropertyName("y"); WriteFloat(json, v.Y); json.WriteEndObject(); break;
            case Vector3 v:
                json.WriteStartObject();
                json.WritePropertyName("x"); WriteFloat(json, v.X); json.WritePropertyName("y"); WriteFloat(json, v.Y); json.WritePropertyName("z"); WriteFloat(json, v.Z);
                json.WriteEndObject();
                break;
            case Quaternion q:
                json.WriteStartObject();
                json.WritePropertyName("x"); WriteFloat(json, q.X); json.WritePropertyName("y"); WriteFloat(json, q.Y);
                json.WritePropertyName("z"); WriteFloat(json, q.Z); json.WritePropertyName("w"); WriteFloat(json, q.W);
                json.WriteEndObject();
                break;
            // An actor becomes its bare number, so the endpoint cannot tell it from an integer
            // parameter.
            case ActorRef a: json.WriteNumberValue(a.ActorNumber); break;
            case byte[] bytes: json.WriteBase64StringValue(bytes); break;
            // Without its own case this map would fall to the enumerable one, and {"a":1} would
            // become ["[a, 1]"].
            case Dictionary<string, int> map:
                json.WriteStartObject();
                foreach (var pair in map) json.WriteNumber(pair.Key, pair.Value);
                json.WriteEndObject();
                break;
            case Dictionary<string, object?> map:
                json.WriteStartObject();
                foreach (var pair in map) { json.WritePropertyName(pair.Key); WriteValue(json, pair.Value); }
                json.WriteEndObject();
                break;
            // Comes after strings, byte arrays and maps, which are enumerable too: here "ab" would
            // become ["a","b"].
            case System.Collections.IEnumerable items:
                json.WriteStartArray();
                foreach (var item in items) WriteValue(json, item);
                json.WriteEndArray();
                break;
            // Types without a case become text: a uint 7 is sent as "7", in quotes.
            default: json.WriteStringValue(value.ToString()); break;
        }
    }

    /// <summary>
    /// JSON has no NaN or infinity and the writer throws on them, so they become null. Staying in
    /// float keeps 0.1f as 0.1; widened to double it would print 0.10000000149011612.
    /// </summary>
    static void WriteFloat(Utf8JsonWriter json, float f)
    {
        if (float.IsFinite(f)) json.WriteNumberValue(f);
        else json.WriteNullValue();
    }
}
