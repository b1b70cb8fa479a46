/*
 * Keeps one mascot object per slot for the whole session and shows, names, poses and marks it on
 * request. Awake claims the shared pS reference, then Start either destroys a duplicate spawner or
 * fills the slots with hidden mascots. GameManager.avatars links a nickname to its slot index:
 * updateAvatar writes the entry, and the methods that take a nickname look it up there. The slot
 * arrays share that index, so entry i of each concerns the same mascot.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.UI;

namespace Vornix.XR.MiniGames;

/// <summary>
/// Shows the picked mascots in the scene: one object that survives scene loads, with a spawn point per mascot
/// under its first child. Mascots are created once and then only shown, hidden, named and posed.
/// </summary>
/// <remarks>
/// A mascot copy is laid out as: root → [0] body, [1] canvas → [0] name tag (its child: the crown text),
/// [1] question mark, [2] check mark, [3] speaker.
/// </remarks>
public sealed class GrumboSpawner : NetworkBehaviour
{
    public GameManager? gm;
    /// <summary>Mascot template names, one per slot.</summary>
    public string[] grumboTemplates = [.. Enumerable.Range(0, AvatarChoose.MascotCount).Select(i => "Grumbo" + i)];
    public Transform?[] spawnPoints = new Transform?[AvatarChoose.MascotCount];
    /// <summary>Phone camera pose per mascot index.</summary>
    public Transform?[] cameraPoints = new Transform?[AvatarChoose.MascotCount];
    /// <summary>
    /// A slot stays null when Start could not build its mascot, so readers check for null before
    /// use.
    /// </summary>
    public GameObject?[] instantiatedGrumboes = new GameObject?[AvatarChoose.MascotCount];
    /// <summary>
    /// Template name of each built slot, which removeGrumbo puts back once a player's nickname is
    /// no longer needed on the object.
    /// </summary>
    public string[] grumboNames = new string[AvatarChoose.MascotCount];
    /// <summary>
    /// The same objects as in instantiatedGrumboes, keyed by slot, with entries only for slots that
    /// were built.
    /// </summary>
    public Dictionary<int, GameObject> grumboVariableDictionary = [];

    /// <summary>The spawner of the world being stepped.</summary>
    public static GrumboSpawner? pS
    {
        get => SessionStatics.Current.grumboSpawner;
        set => SessionStatics.Current.grumboSpawner = value;
    }

    /// <summary>
    /// A duplicate returns before registering or being kept across scenes, and stays alive until
    /// its own Start destroys it.
    /// </summary>
    public override void Awake()
    {
        // Registered at wake-up so the Launcher can show or hide it before its first frame.
        if (pS != null && pS != this) return;
        pS = this;
        DontDestroyOnLoad(gameObject);
    }

    public override void Start()
    {
        if (pS != this)
        {
            Destroy(gameObject);
            return;
        }
        gm = GameManager.Instance;
        if (gm != null) gm.grumboSpawner = this;
        for (var i = 0; i < spawnPoints.Length; i++)
        {
            var point = spawnPoints[i];
            // Skipping a slot leaves its array entries null without shifting the others, so index
            // i still means mascot i.
            if (point == null || i >= grumboTemplates.Length || !world.Templates.Contains(grumboTemplates[i])) continue;
            var made = Instantiate(grumboTemplates[i], point);
            made.name = grumboTemplates[i];
            made.transform.localPosition = Vector3.Zero;
            // Multiplying keeps the template's proportions: a scale of (1, 2, 1) becomes (0.5, 1,
            // 0.5).
            made.transform.localScale *= 0.5f;
            grumboVariableDictionary[i] = made;
            grumboNames[i] = made.name;
            instantiatedGrumboes[i] = made;
            made.SetActive(false);
        }
    }

    /// <summary>
    /// Falls back to the singleton while gm is unset, for example when a method is called before
    /// Start has run.
    /// </summary>
    GameManager? Gm => gm ?? GameManager.Instance;

    /// <summary>Moves mascot <paramref name="newAvatar"/> to <paramref name="name"/>, freeing the previous one.</summary>
    public void updateAvatar(string name, int newAvatar, int previousSelectedAvatar)
    {
        if (newAvatar < 0 || newAvatar >= instantiatedGrumboes.Length) return;
        // Going from 2 to 5 resets and hides slot 2 before slot 5 is shown. Picking 5 again skips
        // this step, so the mascot is not hidden and only gets its name, tag and animation
        // refreshed.
        if (previousSelectedAvatar != -1 && previousSelectedAvatar != newAvatar)
        {
            returnToPosition(previousSelectedAvatar);
            removeGrumbo(previousSelectedAvatar);
        }
        var mascot = instantiatedGrumboes[newAvatar];
        if (mascot != null)
        {
            mascot.transform.localPosition = Vector3.Zero;
            mascot.SetActive(true);
            mascot.name = name;
            var tag = NameTag(mascot);
            if (tag != null)
            {
                var g = Gm;
                // Recorded winners get their tag filled in by the GameManager, others get the
                // ShownName form. The object itself carries the nickname unchanged.
                if (g != null && g.winnersRecord.ContainsKey(name)) g.AddCrownToWinnerOfGame(name, tag);
                else tag.text = ShownName.Of(name);
                tag.gameObject.SetActive(true);
            }
            mascot.GetComponentInChildren<Sketchfray.Engine.Animation.Animator>(true)?.Play("Special");
        }
        // Runs even if the slot is empty, so the choice is recorded without a mascot to show.
        // Overwriting the entry also drops the player's link to the previous slot.
        if (Gm is { } manager) manager.avatars[name] = newAvatar;
    }

    void returnToPosition(int index)
    {
        var mascot = instantiatedGrumboes[index];
        if (mascot == null) return;
        mascot.transform.localPosition = Vector3.Zero;
        mascot.transform.localRotation = Quaternion.Identity;
    }

    /// <summary>
    /// Hides the mascot and gives back its template name, but leaves GameManager.avatars alone; the
    /// nickname keeps pointing here until something else changes the entry.
    /// </summary>
    public void removeGrumbo(int avatarIndex)
    {
        if (avatarIndex < 0 || avatarIndex >= instantiatedGrumboes.Length) return;
        var mascot = instantiatedGrumboes[avatarIndex];
        if (mascot == null) return;
        mascot.name = grumboNames[avatarIndex] ?? mascot.name;
        mascot.SetActive(false);
    }

    /// <summary>
    /// Only switches on the mascots that players hold; names, tags and poses stay as updateAvatar
    /// left them.
    /// </summary>
    public void spawnAlreadySpawnedGrumboes()
    {
        var g = Gm;
        if (g == null) return;
        foreach (var index in g.avatars.Values)
            if (index >= 0 && index < instantiatedGrumboes.Length && instantiatedGrumboes[index] is { } m && m != null) m.SetActive(true);
    }

    /// <summary>Kept for the lobby's call order; the mascots already exist from the start.</summary>
    public void createGrumboes() { }

    public void grumboesActiveCanvas(bool activate)
    {
        foreach (var mascot in instantiatedGrumboes)
        {
            // The canvas is the second child, so a mascot with fewer than two children has none to
            // switch.
            if (mascot == null || mascot.transform.childCount < 2) continue;
            mascot.transform.GetChild(1).gameObject.SetActive(activate);
        }
    }

    /// <summary>Shows or hides every held mascot's spawn point except the winner's.</summary>
    public void EnableOtherGrumboes(bool enableThem, string winnerName)
    {
        var g = Gm;
        if (g == null) return;
        foreach (var (name, index) in g.avatars)
        {
            if (name == winnerName || index < 0 || index >= spawnPoints.Length) continue;
            // Switching the spawn point, the mascot's parent, leaves the mascot's own active flag
            // untouched, so enabling the point again brings back the earlier state.
            spawnPoints[index]?.gameObject.SetActive(enableThem);
        }
    }

    /// <summary>Puts a phone's camera (the main one unless given) at the framing point of a nickname's mascot.</summary>
    public void updateCameraPos(string name, Camera? target = null)
    {
        var g = Gm;
        // With newVRPlug set the camera is left where it is, as it is for a nickname without a
        // mascot.
        if (g == null || g.newVRPlug || !g.avatars.TryGetValue(name, out var index) || index < 0 || index >= cameraPoints.Length) return;
        var pose = cameraPoints[index];
        var camera = target ?? Camera.main;
        if (pose == null || camera == null) return;
        camera.transform.position = pose.position;
        camera.transform.rotation = pose.rotation;
    }

    public void playYay(string name)
    {
        var g = Gm;
        if (g == null || !g.avatars.TryGetValue(name, out var index) || index < 0 || index >= instantiatedGrumboes.Length) return;
        instantiatedGrumboes[index]?.GetComponentInChildren<Sketchfray.Engine.Animation.Animator>(true)?.Play("sweetGrumbo_yay");
    }

    public void PlayEmote(int player, string reaction)
    {
        if (player < 0 || player >= instantiatedGrumboes.Length) return;
        instantiatedGrumboes[player]?.GetComponentInChildren<Sketchfray.Engine.Animation.Animator>(true)?.Play(reaction);
    }

    public void setCheckAndQuestionMarks(bool checkActive, bool questionActive)
    {
        for (var i = 0; i < instantiatedGrumboes.Length; i++) SetMarks(i, checkActive, questionActive);
    }

    public void setCheckAndQuestionMark(string name, bool checkActive, bool questionActive)
    {
        var g = Gm;
        if (g != null && g.avatars.TryGetValue(name, out var index)) SetMarks(index, checkActive, questionActive);
    }

    public void resetCheckmarks()
    {
        // Hidden mascots are passed over, unlike in setCheckAndQuestionMarks, which covers every
        // slot.
        for (var i = 0; i < instantiatedGrumboes.Length; i++)
            if (instantiatedGrumboes[i] is { } m && m != null && m.activeSelf) SetMarks(i, false, true);
    }

    /// <summary>The speaker indicator over a mascot (voice in the lobby).</summary>
    public void SetSpeaker(int index, bool on)
    {
        var canvas = Canvas(index);
        if (canvas != null && canvas.childCount > 3) canvas.GetChild(3).gameObject.SetActive(on);
    }

    void SetMarks(int index, bool checkActive, bool questionActive)
    {
        var canvas = Canvas(index);
        if (canvas == null) return;
        // Each mark has its own count check, so a canvas with just two children still gets its
        // question mark switched.
        if (canvas.childCount > 1) canvas.GetChild(1).gameObject.SetActive(questionActive);
        if (canvas.childCount > 2) canvas.GetChild(2).gameObject.SetActive(checkActive);
    }

    /// <summary>
    /// Returns null for an index out of range, an empty slot or a mascot without a second child,
    /// which lets callers pass any index.
    /// </summary>
    Transform? Canvas(int index)
    {
        if (index < 0 || index >= instantiatedGrumboes.Length) return null;
        var mascot = instantiatedGrumboes[index];
        return mascot != null && mascot.transform.childCount > 1 ? mascot.transform.GetChild(1) : null;
    }

    static TextLabel? NameTag(GameObject mascot)
    {
        if (mascot.transform.childCount < 2) return null;
        var canvas = mascot.transform.GetChild(1);
        return canvas.childCount > 0 ? canvas.GetChild(0).GetComponent<TextLabel>() : null;
    }

    /// <summary>The name tag over a nickname's mascot, or null.</summary>
    public TextLabel? NameTagOf(string name) => MascotOf(name) is { } mascot ? NameTag(mascot) : null;

    /// <summary>The mascot shown for a nickname, or null.</summary>
    public GameObject? MascotOf(string name)
    {
        var g = Gm;
        // The active state is not checked, so the returned mascot may be hidden.
        if (g == null || !g.avatars.TryGetValue(name, out var index) || index < 0 || index >= instantiatedGrumboes.Length) return null;
        return instantiatedGrumboes[index];
    }

    public override void OnDestroy()
    {
        // Only the registered spawner clears the reference; a duplicate destroyed in Start must
        // not unregister the real one.
        if (pS == this) pS = null;
    }

    public override void OnDisconnected(DisconnectCause cause)
    {
        if (pS != this) return;
        var g = Gm;
        if (g != null) Log.Info("Mascot table at disconnect: " + string.Join(", ", g.avatars.Keys));
        // Hides the local player's mascot first, because the spawner may outlive the disconnect.
        if (g != null && !g.newVRPlug && g.avatars.TryGetValue(Network.NickName, out var mine)) removeGrumbo(mine);
        // While iterationRegions is set the spawner and its mascots are kept; otherwise it is
        // destroyed, and OnDestroy then clears pS.
        if (g == null || !g.iterationRegions) Destroy(gameObject);
    }
}
