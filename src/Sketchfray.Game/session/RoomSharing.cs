using System.Collections;
using System.Net.Http.Headers;
using System.Text;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;

namespace Vornix.XR.MiniGames;

/// <summary>
/// Posts the room code to the chat service's webhook: the Launcher's <c>PostTheCode</c> and
/// <c>PostCodeToDiscord</c>. The webhook addresses are secrets: no log line or pop-up ever carries them.
/// </summary>
public static class RoomSharing
{
    public const string Username = "ZeveZidoDiz";
    public const string Title = "Join my Grumbo Party room!";

    /// <summary>Seconds a post may take; the chat service answers in well under a second when it is up.</summary>
    public const double PostTimeoutSeconds = 10;

    static readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(PostTimeoutSeconds) };

    /// <summary>Starts the post of the current room's code (nothing when not in a room).</summary>
    public static void PostTheCode(this Launcher launcher)
    {
        ArgumentNullException.ThrowIfNull(launcher);
        var code = Network.CurrentRoom?.Name;
        if (string.IsNullOrEmpty(code))
        {
            Log.Info("Room code not posted: not in a room");
            return;
        }
        launcher.StartCoroutine(PostCodeToDiscord(launcher, code));
    }

    /// <summary>
    /// The webhook message, keys in order and without white space. Values are JSON-escaped: a code-site address
    /// from the remote settings cannot break out of its string (plain values read exactly as unescaped).
    /// </summary>
    public static string WebhookMessage(string codeSiteUrl, string code)
    {
        var site = Escape(codeSiteUrl);
        return "{\"username\":\"" + Username + "\",\"embeds\":[{\"title\":\"" + Title + "\",\"description\":\""
            + site + "/join/" + Escape(code) + "\",\"image\":{\"url\":\"" + site + "/thumbnail.jpg\"}}]}";
    }

    /// <summary>The private webhook for an internal build, the public one otherwise.</summary>
    public static string WebhookTarget(AppAttributes attributes, bool internalBuild) =>
        internalBuild ? attributes.PrivateWebhookURL : attributes.PublicWebhookURL;

    /// <summary>One POST per call; the sequence ends when the request has completed, whatever its outcome.</summary>
    public static IEnumerator PostCodeToDiscord(Launcher launcher, string code)
    {
        var body = WebhookMessage(launcher.appAttributes.CodeSiteURL, code);
        var target = WebhookTarget(launcher.appAttributes, launcher.internalBuild);
        Log.Info("Posting the room code to the " + (launcher.internalBuild ? "private" : "public") + " webhook");
        var post = Send(target, body);
        while (!post.IsCompleted) yield return null;
        var failure = post.Result;
        if (failure != null) Log.Info("Room code post failed: " + failure);
    }

    /// <summary>Sends the body; returns null on success or a short reason that never holds the address.</summary>
    public static async Task<string?> Send(string target, string body)
    {
        if (!Uri.TryCreate(target, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            return "no usable webhook address";
        try
        {
            using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            using var response = await _http.PostAsync(uri, content).ConfigureAwait(false);
            return response.IsSuccessStatusCode ? null : "status " + (int)response.StatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException)
        {
            // The exception text may name the host or the path: only its kind is reported.
            return e is OperationCanceledException ? "timed out" : e.GetType().Name;
        }
    }

    static string Escape(string s)
    {
        StringBuilder? b = null;
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            string? rep = c switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                < ' ' => "\\u" + ((int)c).ToString("x4"),
                _ => null,
            };
            if (rep == null) { b?.Append(c); continue; }
            b ??= new StringBuilder(s, 0, i, s.Length + 8);
            b.Append(rep);
        }
        return b?.ToString() ?? s;
    }
}
