using System.Collections;
using System.Numerics;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Physics;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Sculpting;

/// <summary>
/// The lobby cabinet: opening its doors fills it with throwables (eleven from empty, one template after the other
/// by turns), closing empties it. The master keeps count: one carried out is replaced at once, one thrown out
/// goes 1.5 s after it left.
/// </summary>
public sealed class CabinetHandler : Behaviour
{
    public const int FillBeyond = 10;
    public const float FillInterval = 0.2f;
    public const float ThrownSeconds = 1.5f;

    public string[] spawnObjs = ["", ""];     // set in the scene
    public Transform? spawnLoc;               // set in the scene
    public AudioClip? doorClosing, doorOpening;
    public AudioSource? aS;
    public BoxCollider? cabinetSpace;         // set in the scene
    public readonly List<GameObject> cabObjects = [];
    public bool chickenType;
    public int handsXR;
    public GameObject? handleHelperText;      // set in the scene
    public bool isOpen;

    Coroutine? _fill;

    public override void Start()
    {
        chickenType = false;
        aS ??= GetComponent<AudioSource>();
    }

    public bool Inside(Vector3 p) => cabinetSpace != null && Vector3.DistanceSquared(cabinetSpace.ClosestPoint(p), p) < 1e-10f;

    static bool Leads => !Network.InRoom || Network.IsMasterClient;

    /// <summary>Starts filling (the master's, or the offline player's; the others see the objects arrive).</summary>
    public void Fill(bool clearFirst = false)
    {
        if (!Leads) return;
        if (_fill != null) StopCoroutine(_fill);
        _fill = StartCoroutine(Filling(clearFirst));
    }

    IEnumerator Filling(bool clearFirst)
    {
        if (clearFirst) DestroyAll();
        while (cabObjects.Count <= FillBeyond)
        {
            Make();
            yield return new WaitForSeconds(FillInterval);
        }
        chickenType = !chickenType;
        _fill = null;
    }

    void Make()
    {
        var template = spawnObjs[chickenType ? 0 : 1];
        if (spawnLoc == null || !world.Templates.Contains(template))
        {
            Log.Error($"The cabinet cannot make '{template}'");
            return;
        }
        var at = spawnLoc.position;
        var go = Network.InRoom ? Network.Instantiate(template, at, Quaternion.Identity) : Instantiate(template, at, Quaternion.Identity);
        if (go == null) return;
        cabObjects.Add(go);
        if (go.GetComponent<CabinetObject>() is { } obj) obj.cabinet = this;
    }

    /// <summary>Stops a fill and removes everything it made.</summary>
    public void Clean()
    {
        if (_fill != null) { StopCoroutine(_fill); _fill = null; }
        DestroyAll();
    }

    void DestroyAll()
    {
        foreach (var go in cabObjects)
        {
            if (go == null || go.IsDestroyed) continue;
            if (Network.InRoom && go.GetComponent<NetworkView>() is { IsMine: true }) Network.Destroy(go);
            else if (!Network.InRoom) Destroy(go);
        }
        cabObjects.Clear();
    }

    bool _stocked;

    public override void Update()
    {
        // The headset player's room gets a stocked cabinet when it opens, as the lobby does on entering a room.
        if (!_stocked && Network.InRoom && Network.IsMasterClient && GameManager.Instance is { newVRPlug: true })
        {
            _stocked = true;
            Fill();
        }
        if (!Leads) return;
        for (var i = cabObjects.Count - 1; i >= 0; i--)
        {
            var go = cabObjects[i];
            if (go == null || go.IsDestroyed) { cabObjects.RemoveAt(i); continue; }
            if (Inside(go.transform.position)) continue;
            cabObjects.RemoveAt(i);
            var obj = go.GetComponent<CabinetObject>();
            if (obj is { inHand: true }) Make();   // carried out: the shelf gets another at once
            else if (obj != null)
            {
                obj.thrown = true;
                obj.countDown = ThrownSeconds;
            }
        }
    }

    public void PlayDoor(bool opening)
    {
        var clip = opening ? doorOpening : doorClosing;
        if (aS != null && clip != null) aS.PlayOneShot(clip);
    }
}
