using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Drawing;

namespace Sketchfray.Game.Tests.Drawing;

/// <summary>Hears room events on a phone, as the session manager would.</summary>
public sealed class EventProbe : NetworkBehaviour
{
    public readonly List<(byte Code, object?[] Payload)> events = [];
    public override void OnEvent(byte code, object?[] payload, Player sender) => events.Add((code, payload));
}

/// <summary>
/// A room with the artist's networked rig on a headset world (its XR devices scripted by the test) and phone
/// worlds without XR, on the in-memory service and one virtual clock.
/// </summary>
public sealed class ArtistRoom : IDisposable
{
    public const string Code = "DRAW";
    public readonly Lockstep Party = new();
    public readonly NetworkTestBed Bed;
    public readonly World Artist;
    public readonly List<World> Phones = [];
    public readonly Dictionary<World, MemoryLogSink> Logs = [];
    public GameObject Rig = null!;

    public ArtistRoom(int phones = 1, double delayMs = 0)
    {
        Bed = NetworkTestBed.InMemory(Party, delayMs: delayMs);
        Artist = AddWorld("The Artist", xr: true);
        Bed.Join(Artist, Code, new RoomOptions { MaxPlayers = 8 });
        for (var i = 0; i < phones; i++) AddPhone("Phone" + i);
        using (Artist.Enter()) Rig = Network.Instantiate(DrawingTemplates.Rig, Vector3.Zero, Quaternion.Identity)!;
        Party.RunUntil("the artist's hands exist on every phone", () =>
            Phones.TrueForAll(p => Find(p, DrawingTemplates.RightHandNetwork + "(Clone)") != null
                                   && Find(p, DrawingTemplates.LeftHandNetwork + "(Clone)") != null), 5);
        Party.Run(0.2);
    }

    World AddWorld(string name, bool xr)
    {
        var w = Bed.AddClient(name);
        var log = new MemoryLogSink();
        w.LogSink = log;
        Logs[w] = log;
        using (w.Enter())
        {
            DrawingTemplates.Register(w);
            XRInputState.Of(w).enabled = xr;
            new GameObject("EventProbe").AddComponent<EventProbe>();
        }
        return w;
    }

    public World AddPhone(string name)
    {
        var w = AddWorld(name, xr: false);
        Bed.Join(w, Code);
        Phones.Add(w);
        return w;
    }

    public World Phone => Phones[0];

    public static GameObject? Find(World w, string name) => w.AllObjects().FirstOrDefault(o => o.name == name);

    public XRDevice Hand(bool right = true) => XRInputState.Of(Artist).Hand(right);

    /// <summary>The artist's drawing controller of a hand, or a phone's copy of it.</summary>
    public DrawingXR Drawing(World w, bool right = true) =>
        w.FindObjectsOfType<DrawingXR>(includeInactive: true).First(d => d.gameObject.name == (right ? "RightHand Controller" : "LeftHand Controller"));

    public static LineRenderer[] Strokes(World w) =>
        [.. w.AllObjects().Where(o => o.tag == "Drawing" && o.name == DrawingTemplates.Stroke3D + "(Clone)")
            .Select(o => o.GetComponent<LineRenderer>()!)];

    public EventProbe Events(World w) => w.FindObjectOfType<EventProbe>()!;

    /// <summary>Moves the hand along a path for a number of frames with the trigger (and grip) held as given.</summary>
    public List<Vector3> Draw(int frames, Func<int, Vector3> path, float trigger = 1f, float grip = 0f, bool right = true)
    {
        var tips = new List<Vector3>();
        var hand = Hand(right);
        for (var i = 0; i < frames; i++)
        {
            hand.position = path(i);
            hand.trigger = trigger;
            hand.grip = grip;
            Party.Step();
            tips.Add(Drawing(Artist, right).fingerTipLoc!.position);
        }
        return tips;
    }

    public void Release(bool right = true, double seconds = 0.3)
    {
        Hand(right).trigger = 0f;
        Hand(right).grip = 0f;
        Party.Run(seconds);
    }

    public IEnumerable<string> Errors => Logs.Values.SelectMany(l => l.Errors).Concat(Bed.ServerLog.Errors);

    public void Dispose() => Bed.Dispose();
}
