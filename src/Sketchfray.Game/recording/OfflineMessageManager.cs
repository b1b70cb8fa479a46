using System.Numerics;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Input;
using Sketchfray.Engine.UI;

namespace Sketchfray.Game.Recording;

/// <summary>Local play's guess input and message feed: wrong guesses float up beside the drawing and pop on screen.</summary>
public sealed class OfflineMessageManager : Behaviour
{
    public const string MessageTag = "MobileMessage";
    /// <summary>How far older world messages move up when a new one appears.</summary>
    public const float ScrollStep = 0.3f;

    public OfflinePictionaryManager? pM;   // set in the scene
    public Button? sendButton;             // set in the scene
    public InputField? messageField;       // set in the scene
    public string worldMessage = "";       // template names, set in the scene
    public string screenMessage = "";
    public Transform? messageSpawn;        // set in the scene
    public AudioSource? dingSource;        // set in the scene
    public Transform? uiCanvas;
    public bool alreadyCorrect;
    /// <summary>Seconds a screen message stays; world messages stay until they have scrolled out of the feed.</summary>
    public float screenMessageSeconds = 2.5f;
    public int maxWorldMessages = 8;

    readonly List<GameObject> _worldMessages = [];

    public override void Start()
    {
        uiCanvas ??= sendButton?.transform.parent;
        if (dingSource != null)
            foreach (var settings in FindObjectsOfType<Vornix.XR.MiniGames.Settings>(true)) settings.AddEffect(dingSource);
        sendButton?.onClick.AddListener(Send);
        messageField?.onSubmit.AddListener(_ => Send());
    }

    void Send() => sendNetworkedMessage(messageField?.text ?? "");

    /// <summary>Checks a typed line against the prompt being drawn.</summary>
    public void sendNetworkedMessage(string mess)
    {
        if (string.IsNullOrEmpty(mess)) return;
        var word = pM?.currentWord;
        if (word == null) return;   // nothing is drawn: the field keeps its text
        if (!string.Equals(mess.ToUpperInvariant(), word.ToUpperInvariant(), StringComparison.Ordinal))
        {
            spawnWorldSpaceMessage(mess);
            spawnScreenSpaceMessage(mess);
        }
        else if (!alreadyCorrect && pM!.state == 1)
        {
            pM.addCorrectGuess("Player", (int)pM.drawingTimer);
            playDing();
            alreadyCorrect = true;
        }
        if (messageField != null) messageField.text = "";
    }

    public void spawnWorldSpaceMessage(string mess) => WorldMessage(mess, null);
    public void spawnScreenSpaceMessage(string mess) => ScreenMessage(mess, null);
    public void spawnWorldSpaceMessageColor(string mess, float[] col) => WorldMessage(mess, ToColor(col));
    public void spawnScreenSpaceMessageColor(string mess, float[] col) => ScreenMessage(mess, ToColor(col));

    public void playDing() => dingSource?.Play();

    // Channels come as 0 or 255; the label takes 0..1, so 255 shows as full.
    static Color ToColor(float[] col) =>
        col.Length < 3 ? Color.white : new Color(Math.Clamp(col[0], 0f, 1f), Math.Clamp(col[1], 0f, 1f), Math.Clamp(col[2], 0f, 1f), 1f);

    void WorldMessage(string mess, Color? colour)
    {
        if (worldMessage.Length == 0 || !world.Templates.Contains(worldMessage)) return;
        var pos = messageSpawn?.position ?? transform.position;
        var rot = messageSpawn?.rotation ?? Quaternion.Identity;
        foreach (var other in world.FindAllByTag(MessageTag))
            other.transform.position += new Vector3(0f, ScrollStep, 0f);
        var go = Instantiate(worldMessage, pos, rot, transform);
        go.tag = MessageTag;
        SetText(go, mess, colour);
        _worldMessages.Add(go);
        _worldMessages.RemoveAll(m => m == null);
        while (_worldMessages.Count > maxWorldMessages)
        {
            Destroy(_worldMessages[0]);
            _worldMessages.RemoveAt(0);
        }
    }

    void ScreenMessage(string mess, Color? colour)
    {
        if (uiCanvas == null || screenMessage.Length == 0 || !world.Templates.Contains(screenMessage)) return;
        var x = 150f + Rng.Value * (Screen.width - 300f);
        var y = 150f + Rng.Value * (Screen.height - 300f);
        var go = Instantiate(screenMessage, uiCanvas);
        var rt = go.GetComponent<RectTransform>();
        if (rt != null)
        {
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            rt.anchoredPosition = new Vector2(x, y);
        }
        go.transform.rotation = Quaternion.Identity;
        SetText(go, mess, colour);
        Destroy(go, screenMessageSeconds);
    }

    static void SetText(GameObject go, string mess, Color? colour)
    {
        var label = go.GetComponentInChildren<TextLabel>(true);
        if (label == null) return;
        label.text = RichText.Escape(mess);   // a typed guess never becomes tags
        if (colour is { } c) label.color = c;
    }
}
