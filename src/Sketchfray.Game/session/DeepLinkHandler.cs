using Sketchfray.Engine.Core;
using Sketchfray.Game;

namespace Vornix.XR.MiniGames;

/// <summary>
/// Takes room codes from shared links into the lobby's code field, and carries the news that the host closed
/// the game across the app's reset. One object that survives scene loads.
/// </summary>
/// <remarks>
/// The desktop has no operating-system links: the link (or a bare code) that started the app comes as the
/// boot option <see cref="GameBootOptions.JoinCode"/>. Two link shapes are read: the code after the first "?"
/// ("https://site/join?ABCD") and the last path part of "sketchfray://join/ABCD".
/// </remarks>
public sealed class DeepLinkHandler : Behaviour
{
    public const string NoLink = "[none]";
    public const string HostClosedMarker = "hostClosed";
    public const string Scheme = "sketchfray://join/";

    /// <summary>The handler of the world being stepped.</summary>
    public static DeepLinkHandler? Instance
    {
        get => Holder.Current.instance;
        private set => Holder.Current.instance = value;
    }

    sealed class Holder
    {
        public DeepLinkHandler? instance;
        public static Holder Current => World.Current.GetOrAdd(static _ => new Holder());
    }

    public string deeplinkURL = NoLink;
    public string currScene = "MobileOpeningScene";
    public string roomCode = "";
    public bool needToJoin;
    public Launcher? launcher;

    Action<Scene, LoadSceneMode>? _sceneLoaded;

    public override void Awake()
    {
        currScene = "MobileOpeningScene";
        var registered = Instance;
        if (registered != null && registered != this)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
        _sceneLoaded = OnSceneLoaded;
        SceneManager.sceneLoaded += _sceneLoaded;
        var launch = world.Get<GameBootOptions>()?.JoinCode;
        if (string.IsNullOrEmpty(launch) || SessionStatics.Current.joinCodeUsed)
        {
            deeplinkURL = NoLink;
            return;
        }
        if (IsLink(launch))
        {
            // A link fills the code in and waits for the player; the Launcher's start-up join is for bare codes.
            SessionStatics.Current.joinCodeUsed = true;
            onDeepLinkActivated(launch);
        }
        else if (!IsRoomCode(launch))
        {
            SessionStatics.Current.joinCodeUsed = true;
            Log.Error("Start-up room code refused: a room code is four letters");
        }
    }

    public override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        if (_sceneLoaded != null) SceneManager.sceneLoaded -= _sceneLoaded;
    }

    /// <summary>A link opened the app or was opened while it runs.</summary>
    public void onDeepLinkActivated(string url)
    {
        var code = CodeOf(url);
        if (code == null)
        {
            Log.Info("Deep link without a room code: ignored");
            return;
        }
        if (!IsRoomCode(code))
        {
            Log.Error("Deep link refused: a room code is four letters");
            return;
        }
        deeplinkURL = url;
        roomCode = code.ToUpperInvariant();
        needToJoin = true;
        if (SceneManager.GetActiveScene().name == "Launcher")
        {
            launcher = Launcher.Current;
            autoJoinRoom();
        }
        else SceneManager.LoadScene("Launcher");
    }

    /// <summary>The host left or destroyed the room: the next lobby tells the player once.</summary>
    public void hostClosedGame()
    {
        deeplinkURL = HostClosedMarker;
        // The Launcher shows the pop-up from the session's flag when the lobby starts.
        SessionStatics.Current.hostClosed = true;
    }

    public void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        currScene = scene.name;
        if (scene.name != "Launcher") return;
        launcher = Launcher.Current;
        if (deeplinkURL == HostClosedMarker)
        {
            deeplinkURL = NoLink;
            if (launcher != null) SessionStatics.Current.hostClosed = true;
        }
        else if (needToJoin) autoJoinRoom();
    }

    /// <summary>Puts the code into the lobby's field; the player still presses join.</summary>
    public void autoJoinRoom()
    {
        if (launcher == null || launcher.newRoomInput == null)
        {
            Log.Info("Deep Link Handler could not access Launcher");
            return;
        }
        if (launcher.newVRPlug)
        {
            // The headset hosts its own rooms; a shared code means nothing there.
            needToJoin = false;
            return;
        }
        launcher.newRoomInput.text = roomCode;
        needToJoin = false;
    }

    /// <summary>The room code a link carries (unchecked), or null when it carries none.</summary>
    public static string? CodeOf(string url)
    {
        var q = url.IndexOf('?');
        if (q >= 0)
        {
            var rest = url[(q + 1)..];
            var end = rest.IndexOf('?');
            return end >= 0 ? rest[..end] : rest;
        }
        if (url.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase)) return url[Scheme.Length..].TrimEnd('/');
        return null;
    }

    static bool IsLink(string text) => text.Contains('?') || text.Contains("://", StringComparison.Ordinal);

    /// <summary>Four letters A to Z, either case: nothing else reaches the room service as a code.</summary>
    public static bool IsRoomCode(string code)
    {
        if (code.Length != 4) return false;
        foreach (var c in code)
            if (c is not (>= 'A' and <= 'Z' or >= 'a' and <= 'z')) return false;
        return true;
    }
}
