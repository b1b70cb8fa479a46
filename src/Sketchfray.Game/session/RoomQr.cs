using QRCoder;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.UI;

namespace Vornix.XR.MiniGames;

/// <summary>The room's join link as a QR code: the link itself and its picture.</summary>
public static class RoomQr
{
    /// <summary>
    /// The service's <c>/join/CODE</c> page when the remote settings name a web address (a phone camera opens it,
    /// and the page offers the app's deep link); the deep link itself otherwise.
    /// </summary>
    public static string JoinLink(string? codeSiteUrl, string code)
    {
        var escaped = Uri.EscapeDataString(code);
        if (Uri.TryCreate(codeSiteUrl?.Trim(), UriKind.Absolute, out var site) && (site.Scheme == Uri.UriSchemeHttps || site.Scheme == Uri.UriSchemeHttp))
            return site.GetLeftPart(UriPartial.Path).TrimEnd('/') + "/join/" + escaped;
        return DeepLinkHandler.Scheme + escaped;
    }

    /// <summary>Dark modules of the code with its four-module quiet zone, row 0 at the top.</summary>
    public static bool[,] Modules(string text)
    {
        using var generator = new QRCodeGenerator();
        // Medium correction survives glare on a headset's screen photographed from across a room.
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        var rows = data.ModuleMatrix;
        var size = rows.Count;
        var modules = new bool[size, size];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                modules[y, x] = rows[y][x];
        return modules;
    }

    /// <summary>One texel per module, sampled without smoothing so edges stay sharp at any size.</summary>
    public static Texture2D Picture(string text)
    {
        var modules = Modules(text);
        var size = modules.GetLength(0);
        var texture = new Texture2D(size, size) { name = "RoomQr", filterMode = FilterMode.Point };
        var dark = new Color(0.05f, 0.05f, 0.08f, 1f);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                // Texture rows run from the bottom up.
                texture.SetPixel(x, size - 1 - y, modules[y, x] ? dark : Color.white);
        texture.Apply();
        return texture;
    }
}

/// <summary>Shows the current room's join picture and link; hidden while there is no room.</summary>
public sealed class RoomQrDisplay : Behaviour
{
    public Image? picture;           // set in the scene
    public TextLabel? caption;       // set in the scene: the link under the picture
    public GameObject? shown;        // set in the scene: what appears with a room
    public Launcher? launcher;       // set in the scene: the remote settings' code site

    string _code = "";
    string _site = "";

    /// <summary>The link the picture holds now ("" without a room).</summary>
    public string Link { get; private set; } = "";

    public override void Update()
    {
        var code = Network.InRoom ? Network.CurrentRoom?.Name ?? "" : "";
        var site = launcher?.appAttributes.CodeSiteURL ?? "";
        if (code == _code && site == _site) return;
        _code = code;
        _site = site;
        if (code.Length == 0)
        {
            Link = "";
            if (shown != null) shown.SetActive(false);
            return;
        }
        Link = RoomQr.JoinLink(site, code);
        if (picture != null) picture.texture = RoomQr.Picture(Link);
        if (caption != null) caption.text = Link;
        if (shown != null) shown.SetActive(true);
    }
}
