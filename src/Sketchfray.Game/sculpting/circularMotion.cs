using System.Collections;
using System.Numerics;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Drawing;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Sculpting;

/// <summary>
/// The creative-space flush: swirls everything under <see cref="objectParent"/> around this object, pulling it
/// in, down and smaller, and removes it at the latest two seconds after the start. Held objects stay.
/// </summary>
public sealed class circularMotion : Behaviour
{
    /// <summary>Seconds of game time before the last phase, and real seconds the last phase lasts.</summary>
    public const float SwirlSeconds = 2f, LastPhaseSeconds = 1f;
    public const float ParticleSeconds = 7.5f;

    /// <summary>The pen-stroke container survives every flush: the pens and the session manager keep a reference to it.</summary>
    public const string PenContainerName = "2DLines";

    public Transform? objectParent;                 // set by the table to the creative space
    public readonly List<Transform> objectChildren = [];
    public Vector3 axis;
    public AudioSource? aS;
    public Vector3 moveToPosition;
    public float spinSpeed = 1f;
    public float spinSpeedMod = 0.0005f;
    public float scaleSpeed = 1e-8f;
    public float scaleSpeedMod = 1e-10f;
    public float moveCenterSpeed = 1e-12f;
    public float moveCenterSpeedMod = 1e-13f;
    public float moveDownSpeed = 0.0005f;
    public string? particles;                       // template name of the swirl effect
    public bool go;
    public bool playedOnce;
    public bool bigEnough = true;
    public bool timeout;
    public bool inGame = true;
    public readonly List<Transform> thingsToFlush = [];

    // ---- class-wide notifications, per world: every client in one process hears only its own flush ----------

    sealed class Listeners
    {
        public Action? start, ended;
    }

    static Listeners Of(World w) => w.GetOrAdd(static _ => new Listeners());

    /// <summary>A flush of the world being stepped has started.</summary>
    public static event Action? OnFlushStart
    {
        add => Of(World.Current).start += value;
        remove => Of(World.Current).start -= value;
    }

    /// <summary>A flush of the world being stepped has ended (3 s after its start).</summary>
    public static event Action? OnFlushEnded
    {
        add => Of(World.Current).ended += value;
        remove => Of(World.Current).ended -= value;
    }

    public override void Awake()
    {
        aS ??= GetComponent<AudioSource>();
        axis = new Vector3(0f, -MathF.Abs(transform.position.Y), 0f);
        if (axis == Vector3.Zero) axis = -Vector3.UnitY;   // a flush on the floor still spins about the vertical
    }

    public override void Start()
    {
        if (aS == null) return;
        foreach (var s in FindObjectsOfType<Settings>(includeInactive: true)) s.AddEffect(aS);
        if (aS.outputAudioMixerGroup == null) aS.outputAudioMixerGroup = AudioMixer.Main.sfx;
    }

    /// <summary>The speeds every flush starts from.</summary>
    public void ResetSpeedAndMod()
    {
        moveCenterSpeed = 3e-12f;
        moveCenterSpeedMod = 1e-13f;
        moveDownSpeed = 0.006f;
        spinSpeed = 1f;
        spinSpeedMod = 0.0003f;
        scaleSpeed = 5e-8f;
        scaleSpeedMod = 2e-10f;
    }

    public override void FixedUpdate()
    {
        if (!go) return;
        if (!playedOnce)
        {
            playedOnce = true;
            StartCoroutine(Sequence());
            if (particles != null && world.Templates.Contains(particles))
                Destroy(Instantiate(particles, transform.position, Quaternion.Identity, transform), ParticleSeconds);
            if (inGame) aS?.Play();
            TakeThings();
        }
        if (objectParent == null) return;
        var centre = transform.position;
        for (var i = thingsToFlush.Count - 1; i >= 0; i--)
        {
            var t = thingsToFlush[i];
            if (t == null) { thingsToFlush.RemoveAt(i); continue; }
            if (!t.gameObject.activeInHierarchy || IsHeld(t)) continue;
            if (Step(t, centre)) thingsToFlush.RemoveAt(i);   // removal waits for the frame's end: step it no more
        }
    }

    /// <summary>
    /// Adds what the space holds now to a running flush (a second clear while one runs), so nothing that arrived
    /// in between is left behind.
    /// </summary>
    public void TakeThings()
    {
        if (objectParent == null) return;
        objectChildren.Clear();
        Collect(objectParent);
        foreach (var t in objectChildren)
        {
            if (thingsToFlush.Contains(t)) continue;
            if (t.GetComponent<LineRenderer>() is { useWorldSpace: true } line) MakeLocal(t, line);
            thingsToFlush.Add(t);
        }
    }

    void Collect(Transform parent)
    {
        for (var i = 0; i < parent.childCount; i++)
        {
            var c = parent.GetChild(i);
            if (c.name == PenContainerName && c.parent == objectParent) continue;   // the container stays, empty
            objectChildren.Add(c);
            Collect(c);
        }
    }

    /// <summary>
    /// A stroke's points are in world space, so moving its object would not move it: the points become local to
    /// an object placed at their centre, which then swirls, sinks and shrinks like any shape.
    /// </summary>
    static void MakeLocal(Transform t, LineRenderer line)
    {
        var n = line.positionCount;
        if (n == 0) return;
        var points = new Vector3[n];
        line.GetPositions(points);
        var centre = Vector3.Zero;
        foreach (var p in points) centre += p;
        centre /= n;
        t.SetPositionAndRotation(centre, Quaternion.Identity);
        var toLocal = t.worldToLocalMatrix;
        for (var i = 0; i < n; i++) points[i] = Vector3.Transform(points[i], toLocal);
        line.useWorldSpace = false;
        line.SetPositions(points);
    }

    static bool IsHeld(Transform t)
    {
        // A shape knows on every client whether its owner holds it (the stream says so).
        if (t.GetComponentInParent<SimpleAttachNew>() is { IsHeld: true }) return true;
        var grab = t.GetComponentInParent<XRGrabInteractable>();
        if (grab != null && grab.isSelected) return true;
        return t.GetComponentInParent<Interactable>() is { isAttached: true };   // held by a kit hand
    }

    /// <summary>One physics step of one object; true when it was removed.</summary>
    bool Step(Transform t, Vector3 centre)
    {
        t.RotateAround(centre, axis, spinSpeed);
        var p = t.position;
        var own = new Vector3(p.X, p.Y - 0.5f, p.Z);
        if (own.LengthSquared() > 1e-12f)
            t.localRotation = t.localRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(own), 1f * Mathf.Deg2Rad);
        p = t.position;
        moveToPosition = new Vector3(centre.X, p.Y, centre.Z);
        var toCentre = moveToPosition - p;
        var d = toCentre.Length();
        if (d > 0f) p += toCentre * (MathF.Min(moveCenterSpeed, d) / d);
        p.Y -= moveDownSpeed;
        t.position = p;
        var s = t.localScale;
        t.localScale = new Vector3(s.X - scaleSpeed, s.Y - scaleSpeed, s.Z - scaleSpeed);

        spinSpeed += spinSpeedMod;
        moveCenterSpeed += moveCenterSpeedMod;
        moveCenterSpeedMod += 1e-8f;
        moveDownSpeed += 1e-7f;
        spinSpeedMod += 1e-7f;
        scaleSpeed += scaleSpeedMod;
        if (bigEnough) scaleSpeedMod += 1e-10f;

        if (t.position.Y < centre.Y) { Remove(t); return true; }
        if (t.localScale.X <= 0.01f)
        {
            scaleSpeed = 0f;
            scaleSpeedMod = 0f;
            Remove(t);
            return true;
        }
        if (!timeout) return false;
        Remove(t);
        return true;
    }

    static void Remove(Transform t)
    {
        var obj = t.gameObject;
        var view = obj.GetComponent<NetworkView>();
        if (view == null || !Network.InRoom) { Destroy(obj); return; }
        // A networked object goes for everyone through its controller; the others only hide their copy meanwhile.
        if (view.IsMine) Network.Destroy(obj);
        else obj.SetActive(false);
    }

    /// <summary>Removes at once everything a flush would take (a clear that is already over, replayed to a late joiner).</summary>
    public void RemoveAllNow()
    {
        if (objectParent == null) return;
        objectChildren.Clear();
        Collect(objectParent);
        foreach (var t in objectChildren) if (t != null && !IsHeld(t) && t.parent == objectParent) Remove(t);
    }

    /// <summary>
    /// A flush cut short by a scene load must not leave the world flagged as flushing: the pens of the next game
    /// scene would wait for its end for ever.
    /// </summary>
    public override void OnDestroy()
    {
        if (!playedOnce) return;
        playedOnce = false;
        go = false;
        CreativeSpaceFlushState.Running = false;
        CreativeSpaceFlush.NotifyEnded();
    }

    IEnumerator Sequence()
    {
        CreativeSpaceFlushState.Running = true;
        CreativeSpaceFlush.NotifyStarted();
        Raise(Of(world).start);
        yield return new WaitForSeconds(SwirlSeconds);
        timeout = true;
        yield return new WaitForSecondsRealtime(LastPhaseSeconds);
        CreativeSpaceFlushState.Running = false;
        CreativeSpaceFlush.NotifyEnded();
        Raise(Of(world).ended);
        aS?.Stop();
        go = false;
        playedOnce = false;
        timeout = false;
        thingsToFlush.Clear();
    }

    void Raise(Action? listeners)
    {
        if (listeners == null) return;
        foreach (var d in listeners.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Error($"{name}: a flush listener failed: {e}"); }
        }
    }
}
